using App.Dialogs;
using Engine.Hosting;
using Engine.Scene;
using Engine.UI;
using Modules.Localization;

namespace App.Tests.Dialogs;

/// <summary>The start-up scene on a headless host, in English, with helpers to drive overlays.</summary>
public sealed class DialogFixture : IDisposable
{
    private readonly ShellFixture shell = new();

    public DialogFixture()
    {
        Localization.SetLanguage("en");
    }

    public HeadlessHost Host => shell.Host;

    /// <summary>Long enough for any overlay to finish fading in or out.</summary>
    public void Settle() => Host.StepFor(ModalOverlay.FadeInMs + ModalOverlay.FadeOutMs + 200);

    /// <summary>Overlays of this kind that are still in the scene (fading out counts).</summary>
    public T[] Live<T>() where T : SceneObject =>
        Host.Scene.Roots.OfType<T>().Where(SceneObject.IsAlive).ToArray();

    /// <summary>Queues a click in the middle of a widget (handled at the next frame).</summary>
    public void QueueClick(Widget widget)
    {
        var bounds = widget.Bounds;
        Host.Click(bounds.MidX, bounds.MidY);
    }

    /// <summary>The result of a task that must have completed by now (it is not waited for).</summary>
    public T Completed<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, $"Expected the task to have completed, it is {task.Status}.");
        return Host.Run(task, TimeSpan.Zero);
    }

    public string Translate(string key) => Localization.Translate(key);

    public void Dispose() => shell.Dispose();
}
