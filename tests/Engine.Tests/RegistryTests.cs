/*
 * Checks that World.EnabledOfType lists exactly the components that are live and enabled, in a
 * stable order. One test takes a light out of the list in four ways and brings it back where that
 * is possible, stepping the world after each change. The other shows that a template stays out of
 * the list and out of Camera.FindMain while its clone enters both.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

/// <summary>The per-type lists of enabled components that drawing reads each frame instead of scanning objects.</summary>
public class RegistryTests
{
    public static TheoryData<string> Changes => new() { "disable", "deactivate object", "deactivate parent", "destroy" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_component_leaves_the_list_when_it_stops_being_drawable_and_returns_when_it_is_again(string change)
    {
        var w = new TestWorld();
        var parent = w.Create("parent");
        var kept = w.Create("kept").AddComponent<Light>();
        var light = w.Create("light", parent.transform).AddComponent<Light>();
        w.Step();
        Assert.Equal([kept, light], w.World.EnabledOfType<Light>());

        switch (change)
        {
            case "disable": light.enabled = false; break;
            case "deactivate object": light.gameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": w.World.Destroy(light.gameObject); break;
        }
        w.Step();
        Assert.Equal([kept], w.World.EnabledOfType<Light>());
        // A full scan filtered by enabled must give the same components in the same order as the
        // list.
        Assert.Equal(w.World.FindObjectsOfType<Light>().Where(l => l.enabled), w.World.EnabledOfType<Light>());

        // A destroyed object cannot come back. For the other cases all three switches are set,
        // whichever one was turned off.
        if (change == "destroy") return;
        light.enabled = true;
        light.gameObject.SetActive(true);
        parent.SetActive(true);
        w.Step();
        Assert.Equal([kept, light], w.World.EnabledOfType<Light>());
    }

    [Fact]
    public void A_template_is_not_listed_its_live_clone_is()
    {
        var w = new TestWorld();
        var template = GameObject.CreateTemplate(w.World, "template");
        template.tag = "MainCamera";
        template.AddComponent<Camera>();
        Assert.Empty(w.World.EnabledOfType<Camera>());
        Assert.Null(Camera.FindMain(w.World));

        var clone = w.World.Instantiate(template);
        // The clone is listed straight after Instantiate, with no step in between.
        Assert.Equal([clone.GetComponent<Camera>()!], w.World.EnabledOfType<Camera>());
        Assert.Same(clone.GetComponent<Camera>(), Camera.FindMain(w.World));
    }
}
