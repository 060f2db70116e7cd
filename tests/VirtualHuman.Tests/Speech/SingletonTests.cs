/*
 * Checks how the speech services' static Instance finds or creates its object. A lookup works on
 * the current world, and constructing a TestWorld makes that world current, so each test builds
 * its world before touching Instance.
 */
using Engine.Tests;
using GM;

namespace VirtualHuman.Tests.Speech;

public class SingletonTests
{
    [Fact]
    public void The_first_lookup_creates_one_kept_object_that_later_lookups_return_also_after_a_scene_change()
    {
        var world = new TestWorld();
        // The scene builder adds nothing, so the final count of two objects can come only from the
        // two kept singletons.
        world.World.RegisterScene("next", _ => { });

        var normal = TTSAzureNormal.Instance;
        var stream = TTSAzureStream.Instance;
        Assert.Same(normal, TTSAzureNormal.Instance);
        world.World.LoadScene("next");
        world.Step(2);

        Assert.Same(normal, TTSAzureNormal.Instance);
        Assert.Same(stream, TTSAzureStream.Instance);
        Assert.Single(world.World.Objects, o => o.name == "TTSAzureNormal (Singleton)");
        Assert.Single(world.World.Objects, o => o.name == "TTSAzureStream (Singleton)");
        Assert.Equal(2, world.World.Objects.Count);
    }

    [Fact]
    public void A_service_placed_in_the_scene_is_used_and_after_its_destruction_a_new_one_is_created()
    {
        var world = new TestWorld();
        var placed = world.Add<TTSAzureNormal>("speech service");
        Assert.Same(placed, TTSAzureNormal.Instance);

        // The step lets a frame pass before the next lookup, which must then ignore the destroyed
        // service. The name tells the created object from the placed one.
        world.World.Destroy(placed.gameObject);
        world.Step();

        var created = TTSAzureNormal.Instance;
        Assert.NotSame(placed, created);
        Assert.Equal("TTSAzureNormal (Singleton)", created.gameObject.name);
    }

    [Fact]
    public void Each_world_has_its_own_instance()
    {
        var first = new TestWorld();
        var inFirst = TTSAzureNormal.Instance;
        var second = new TestWorld();

        var inSecond = TTSAzureNormal.Instance;

        Assert.NotSame(inFirst, inSecond);
        Assert.Same(second.World, inSecond.World);
        // Constructing the second world made it current, so the first must be selected again
        // before its instance can be found.
        first.World.MakeCurrent();
        Assert.Same(inFirst, TTSAzureNormal.Instance);
    }
}
