/*
 * Checks how a JSON role template turns into a game object: a model with components, field values
 * and active flags applied to its nodes. The tests write probe.json into a temporary folder
 * through WithTemplate and load "Role/probe" from a world given that folder. They then instantiate
 * the result and read TemplateProbe back, or expect null and a single error line. xUnit creates a
 * new instance of the class for each test case, so cases do not share a folder. The last test
 * leaves the folder alone and inspects the teacher controller asset instead.
 */
using System.Numerics;
using Engine;
using Engine.Tests;

namespace Avatar.Tests;

public sealed class RoleTemplateTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// An empty node name addresses the avatar's root, which is where the test later finds
    /// TemplateProbe. The two eyes cover both ways to name a node: a bare name found at any depth,
    /// and a full path with slashes.
    /// </summary>
    const string Good = """
    { "model": "Role/sara",
      "nodes": [
        { "node": "", "components": [
          { "type": "TemplateProbe", "fields": {
            "jaw": { "node": "Jaw" }, "face": { "node": "Face" }, "eyes": [ { "node": "LeftEye" }, { "node": "Hips/Spine/Chest/Neck/Head/RightEye" } ],
            "anyFace": { "node": "Face", "component": "SkinnedMeshRenderer" },
            "direction": [1, 0, 0.5], "tint": [1, 0.5, 0], "mood": "Cheerful",
            "settings": { "gain": 2.5, "slots": [0, 1, -1] }, "weights": [0.5, 1],
            "knock": { "asset": "Audio/knock" }, "label": "hello", "count": 3, "_hidden": 4 } },
          { "type": "AudioSource", "fields": { "loop": true } } ] },
        { "node": "Outfit2", "active": false },
        { "node": "Ponytail1", "components": [ { "type": "Animator", "fields": { "speed": 2 } } ] } ] }
    """;

    TestWorld WithTemplate(string json)
    {
        // The template refers to Role/sara and Audio/knock, which this folder does not hold, so
        // the world from Assets.World has to supply them.
        _folder.Write("Role/probe.json", json);
        return Assets.World(_folder.Path);
    }

    [Fact]
    public void A_template_sets_references_vectors_enums_lists_records_assets_and_activity()
    {
        var w = WithTemplate(Good);
        var template = w.World.Resources.Load<GameObject>("Role/probe")!;
        var avatar = w.World.Instantiate(template);
        var p = avatar.GetComponent<TemplateProbe>()!;
        Assert.Same(avatar.transform.FindDeep("Jaw"), p.jaw);
        // The template gives no component for face, so the field's type selects the
        // SkinnedMeshRenderer on the node. The anyFace field is declared as Component, so its
        // entry has to name the type.
        Assert.Same(avatar.transform.Find("Face")!.gameObject.GetComponent<SkinnedMeshRenderer>(), p.face);
        Assert.Same(p.face, p.anyFace);
        Assert.Equal(["LeftEye", "RightEye"], p.eyes.Select(e => e!.gameObject.name));
        Assert.Equal(new Vector3(1, 0, 0.5f), p.direction);
        Assert.Equal(new Color(1, 0.5f, 0), p.tint);
        Assert.Equal(Mood.Cheerful, p.mood);
        Assert.Equal(2.5f, p.settings.gain);
        Assert.Equal([0, 1, -1], p.settings.slots);
        // The JSON leaves this member out, so 7 from the initialiser must survive while gain and
        // slots next to it are replaced.
        Assert.Equal(7, p.settings.untouched);
        Assert.Equal([0.5f, 1f], p.weights);
        Assert.NotNull(p.knock);
        // Hidden reads the private _hidden field, which the template can set because it carries
        // SerializeField.
        Assert.Equal(("hello", 3, 4f), (p.label, p.count, p.Hidden));
        Assert.True(avatar.GetComponent<Engine.Audio.AudioSource>()!.loop);
        // Outfit2 is expected at child index 3. Its neighbour at index 2 has no active entry and
        // must stay on.
        Assert.False(avatar.transform.GetChild(3).gameObject.activeSelf);
        Assert.True(avatar.transform.GetChild(2).gameObject.activeSelf);
        Assert.Equal(2, avatar.transform.FindDeep("Ponytail1")!.gameObject.GetComponent<Animator>()!.speed);
        // The template's Animator entry belongs to Ponytail1, so the root must still have just
        // one.
        Assert.Single(avatar.GetComponents<Animator>());
    }

    /// <summary>
    /// Each expected message is the end of the log line. Nested fields are reported by their full
    /// path, so a wrong key inside settings reads TemplateProbe.settings.gian.
    /// </summary>
    [Theory]
    [InlineData("\"fields\": { \"jawJiont\": 1 }", "probe.json: TemplateProbe.jawJiont: unknown field")]
    [InlineData("\"fields\": { \"settings\": { \"gian\": 1 } }", "probe.json: TemplateProbe.settings.gian: unknown field")]
    [InlineData("\"fields\": { \"mood\": \"Grumpy\" }", "probe.json: TemplateProbe.mood: Mood has no value Grumpy")]
    [InlineData("\"fields\": { \"jaw\": { \"node\": \"Tail\" } }", "probe.json: node Tail not found")]
    [InlineData("\"fields\": { \"knock\": { \"asset\": \"Audio/none\" } }", "probe.json: TemplateProbe.knock: asset Audio/none not found")]
    [InlineData("\"fields\": { \"direction\": [1, 2] }", "probe.json: TemplateProbe.direction: expected 3 numbers")]
    [InlineData("\"fields\": { \"count\": \"many\" }", "probe.json: TemplateProbe.count: expected a Int32")]
    public void A_bad_field_fails_the_whole_template_with_one_line_naming_file_and_field(string fields, string message)
    {
        var w = WithTemplate("{ \"model\": \"Role/sara\", \"nodes\": [ { \"node\": \"\", \"components\": [ { \"type\": \"TemplateProbe\", " + fields + " } ] } ] }");
        Assert.Null(w.World.Resources.Load<GameObject>("Role/probe"));
        var line = Assert.Single(w.Lines(LogLevel.Error));
        Assert.EndsWith(message, line);
        // A second load must fail too, which shows that the first failure left no half-built
        // template behind to be returned.
        Assert.Null(w.World.Resources.Load<GameObject>("Role/probe"));
    }

    [Fact]
    public void An_unknown_component_type_is_named()
    {
        var w = WithTemplate("""{ "model": "Role/sara", "nodes": [ { "node": "", "components": [ { "type": "MouthSinc" } ] } ] }""");
        Assert.Null(w.World.Resources.Load<GameObject>("Role/probe"));
        Assert.EndsWith("probe.json: MouthSinc: unknown component", Assert.Single(w.Lines(LogLevel.Error)));
    }

    [Fact]
    public void The_teacher_controller_has_every_state_tag_and_parameter_the_behaviours_use()
    {
        var w = Assets.World();
        var c = w.World.Resources.Load<AnimatorController>("Animators/Teacher")!;
        Assert.Contains("Idle", c.StateNames(0));
        Assert.Contains("RandomIdle", c.StateNames(0));
        // These are state tags, a separate set from the state names above, although Idle and
        // RandomIdle occur in both.
        foreach (var tag in new[] { "Idle", "RandomIdle", "Speak" }) Assert.Contains(tag, c.StateTags(0));
        var parameters = new Dictionary<string, AnimatorParameterType>
        {
            ["RandomIdle"] = AnimatorParameterType.Trigger, ["SmileTalk"] = AnimatorParameterType.Trigger, ["SmileTalk2"] = AnimatorParameterType.Trigger,
            ["Speak"] = AnimatorParameterType.Trigger, ["StopSpeak"] = AnimatorParameterType.Trigger, ["Speaking"] = AnimatorParameterType.Bool,
            ["X"] = AnimatorParameterType.Float, ["Y"] = AnimatorParameterType.Float,
            ["EventHello"] = AnimatorParameterType.Trigger, ["EventTired"] = AnimatorParameterType.Trigger,
            ["EventClickScreen"] = AnimatorParameterType.Trigger, ["EventGood"] = AnimatorParameterType.Trigger,
        };
        // Comparing the type catches a parameter that exists under the right name but was
        // declared, for example, as Bool instead of Trigger.
        foreach (var (name, type) in parameters) Assert.Equal(type, c.ParameterType(name));
    }
}
