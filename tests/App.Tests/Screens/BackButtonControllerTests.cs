/*
 * Checks which listener hears a back press, through a controller living in the scene of a headless
 * host. The Listener helper registers callbacks that write their name into the calls list, so the
 * list shows who was called and in what order. A press is only queued at first and takes effect on
 * the next host step, which is why each press is followed by Step.
 */
using App.Screens;
using Engine.Hosting;
using Engine.Logging;

namespace App.Tests.Screens;

public sealed class BackButtonControllerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly BackButtonController controller;
    private readonly List<string> calls = [];

    public BackButtonControllerTests() => controller = host.Scene.Add(new BackButtonController());

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Returns the owner object, which is the key for unregistering and for looking up the
    /// priority.
    /// </summary>
    private object Listener(string name, int priority)
    {
        var owner = new object();
        controller.RegisterBackButtonListener(owner, () => calls.Add(name), priority);
        return owner;
    }

    /// <summary>
    /// Single also fails the test when the owner is missing or listed twice.
    /// </summary>
    private int PriorityOf(object owner) => controller.registeredListeners.Single(l => l.owner == owner).priority;

    [Fact]
    public void Automatic_priorities_stack_and_only_the_top_listener_hears_a_press()
    {
        // A priority of -1 asks for the next one above the highest: 0 on an empty list, then 1,
        // then 2.
        var a = Listener("A", -1);
        var b = Listener("B", -1);
        var c = Listener("C", -1);
        Assert.Equal((0, 1, 2), (PriorityOf(a), PriorityOf(b), PriorityOf(c)));

        host.PressBack();
        host.Step();
        Assert.Equal(["C"], calls);

        controller.UnregisterBackButtonListener(c);
        host.PressBack();
        host.Step();
        // The list is not cleared between the presses, so "C" is from the first press and "B" from
        // the second.
        Assert.Equal(["C", "B"], calls);
    }

    [Fact]
    public void An_automatic_priority_lands_above_an_explicit_one()
    {
        var b = Listener("B", 5);
        var a = Listener("A", -1);
        // The highest priority is 5, so the automatic one becomes 5 + 1 = 6, and the list keeps
        // the highest first.
        Assert.Equal(6, PriorityOf(a));
        Assert.Equal(5, PriorityOf(b));
        Assert.Equal(a, controller.registeredListeners[0].owner);
    }

    [Fact]
    public void Registering_the_same_owner_twice_keeps_one_entry_and_logs_once()
    {
        using var capture = LogCapture.Start();
        var owner = new object();
        controller.RegisterBackButtonListener(owner, () => calls.Add("first"), -1);
        // This second registration is dropped whole: neither its callback nor its priority of 3
        // replaces the first.
        controller.RegisterBackButtonListener(owner, () => calls.Add("second"), 3);

        Assert.Equal(1, controller.listenerCount);
        Assert.Equal(1, capture.Count("[BACK BUTTON CONTRLLER] - Trying to register listener that is already registered."));
        host.PressBack();
        host.Step();
        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void A_press_with_no_listeners_does_nothing_and_nothing_happens_without_a_press()
    {
        host.PressBack();
        host.Step();
        // Registered after the press was used up, so this listener must not hear it in the three
        // frames that follow.
        Listener("A", -1);
        host.Step(3);
        Assert.Empty(calls);
    }

    [Fact]
    public void The_mouse_back_button_acts_as_the_back_key()
    {
        Listener("A", -1);
        host.InputQueue.Enqueue(new Engine.Input.PointerUpEvent(new SkiaSharp.SKPoint(10, 10), Engine.Input.PointerButton.Back));
        host.Step();
        Assert.Equal(["A"], calls);
    }

    [Fact]
    public void Screens_register_when_they_start_and_leave_when_destroyed()
    {
        var screen = host.Scene.Add(new PlaceholderScreen(ScreenType.Login, "Log in"));
        // Adding a screen does not register it yet; that happens when it starts, on the next step.
        Assert.Equal(0, controller.listenerCount);
        host.Step();
        Assert.Equal(1, controller.listenerCount);
        screen.Destroy();
        host.Step();
        Assert.Equal(0, controller.listenerCount);
    }
}
