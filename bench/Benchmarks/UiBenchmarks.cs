using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>One steady frame of a canvas with a list of 20 cells (image, button, label) and a 5-button GUI panel,
/// including the draw list the window backend would walk.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class UiBenchmarks
{
    private World _world = null!;
    private UISystem _ui = null!;
    private int _frame;

    private sealed class Panel : Component
    {
        private static readonly string[] Titles = ["one", "two", "three", "four", "five"];
        private readonly GUIStyle _style = new() { fontSize = 64, normal = { textColor = new Color(1, 1, 0) } };
        public int presses;

        protected override void OnGUI()
        {
            GUILayout.BeginVertical();
            foreach (var title in Titles)
            {
                if (GUILayout.Button(title, _style)) presses++;
                GUILayout.Space(10);
            }
            GUILayout.EndVertical();
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Seed = 1 });
        _world.AddSystem(new GuiSystem());
        var canvas = _world.CreateObject("canvas").AddComponent<Canvas>();
        var list = _world.CreateObject("list", canvas.transform).AddComponent<RectTransform>();
        list.Stretch();
        list.gameObject.AddComponent<VerticalLayoutGroup>().spacing = 8;
        for (int i = 0; i < 20; i++)
        {
            var cell = _world.CreateObject("cell" + i, list.transform).AddComponent<RectTransform>();
            cell.sizeDelta = new Vector2(600, 90);
            cell.gameObject.AddComponent<Image>().cornerRadius = 16;
            cell.gameObject.AddComponent<Button>().onClick.AddListener(() => { });
            var label = _world.CreateObject("label", cell.transform).AddComponent<RectTransform>();
            label.Stretch();
            label.gameObject.AddComponent<Text>().text = "topic " + i;
        }
        _world.CreateObject("gm").AddComponent<Panel>();
        _ui = UISystem.Of(_world);
        for (int i = 0; i < 120; i++) OneFrame();
    }

    [Benchmark]
    public void OneFrame()
    {
        // Taps alternate between a list cell and a GUI button, so press, click and hit-test paths all run.
        _frame++;
        var at = _frame % 4 < 2 ? new Vector2(100, 1100) : new Vector2(40, 1160);
        _world.Input.SetPointer(at, _frame % 2 == 0);
        _world.Step(1f / 60f);
        _ui.BuildDrawList();
    }
}
