/*
 * Checks when a requested scene load takes effect, by logging the steps of the scene builders and
 * of the callbacks that ask for them.
 */
namespace Huddle.Tests.Engine;

public class SceneManagerTests
{
    [Fact]
    public void Loads_asked_between_frames_apply_at_once_in_order_and_one_asked_while_a_scene_builds_waits_for_the_frame_end()
    {
        var loop = new MainLoop(new World(), new HeadlessBackend());
        var world = loop.World;
        var steps = new List<string>();
        world.Scenes.Register("A", _ => steps.Add("A"));
        // The load is asked for halfway through building B, so "B built" before "C" shows that C
        // is not built inside B's builder.
        world.Scenes.Register("B", w => { steps.Add("B"); w.Scenes.Load("C"); steps.Add("B built"); });
        world.Scenes.Register("C", _ => steps.Add("C"));

        // Two messages handled in one drain: the second one meets the scene the first one asked for.
        loop.Context.Post(_ => { world.Scenes.Load("A"); steps.Add("then on " + world.Scenes.ActiveScene); }, null);
        loop.Context.Post(_ => world.Scenes.Load("B"), null);
        loop.RunFrame(1f / 60);

        Assert.Equal(["A", "then on A", "B", "B built", "C"], steps);
        Assert.Equal("C", world.Scenes.ActiveScene);
    }
}
