/*
 * Checks how long the shared event dispatcher and its listeners live. Posting or reading Instance
 * creates a dispatcher when there is none, and one already placed in a scene is used instead.
 * Listeners belong to the dispatcher they were registered on, so its destruction, by hand or with
 * its scene, silences them.
 */
using MurmurManor.Engine.Core;

namespace MurmurManor.Game.Tests.Frame;

public class DispatcherLifetimeTests
{
    public class Chat : Behaviour { }

    [Fact]
    public void TheFirstDispatcherStaysAndADestroyedOneTakesItsListenersWithIt()
    {
        using var w = new FrameWorld();
        Assert.False(EventDispatcher.HasInstance());
        var sender = new SceneObject("Sender").AddComponent<Chat>();
        sender.PostEvent(EventID.SendMessage); // creates the dispatcher, nobody listens
        Assert.True(EventDispatcher.HasInstance());
        var first = EventDispatcher.Instance;
        Assert.Equal("Singleton - EventDispatcher", first.SceneObject.Name);

        var heard = new List<object?>();
        sender.RegisterListener(EventID.SendMessage, heard.Add);
        // The newcomer is destroyed while it is being added, so its object is already dead on
        // return.
        var second = new SceneObject("Another").AddComponent<EventDispatcher>();
        Assert.False(second.SceneObject.IsAlive);
        EventDispatcher.Instance = second; // assigning does nothing
        sender.PostEvent(EventID.SendMessage, "hi");
        Assert.Equal(new object?[] { "hi" }, heard);

        SceneObject.DestroyImmediate(first.SceneObject);
        Assert.False(EventDispatcher.HasInstance());
        // The listener went with the first dispatcher, so this post reaches nobody and the list
        // still holds just "hi".
        sender.PostEvent(EventID.SendMessage, "lost");
        Assert.NotSame(first, EventDispatcher.Instance);
        Assert.Equal(new object?[] { "hi" }, heard);
    }

    [Fact]
    public void ADispatcherPlacedInTheSceneIsTheOneUsedAndItDiesWithItsScene()
    {
        using var w = new FrameWorld();
        w.World.Scenes.Register("A", _ => new SceneObject("Hub").AddComponent<EventDispatcher>());
        w.World.Scenes.Register("B", _ => { });
        w.World.Scenes.LoadNow("A");
        var placed = EventDispatcher.Instance;
        Assert.Equal("Hub", placed.SceneObject.Name);
        var heard = 0;
        placed.RegisterListener(EventID.SendMessage, _ => heard++);

        w.World.Scenes.Load("B");
        // Load is followed by a frame before the check, unlike LoadNow above.
        w.Step();
        Assert.False(EventDispatcher.HasInstance());
        // Reading Instance makes a replacement without the old listener, so the counter stays at
        // zero.
        EventDispatcher.Instance.PostEvent(EventID.SendMessage);
        Assert.Equal(0, heard);
    }
}
