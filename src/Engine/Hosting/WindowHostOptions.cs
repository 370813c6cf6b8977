using Engine.Platform;
using SkiaSharp;

namespace Engine.Hosting;

/// <summary>How the window host opens its window and devices.</summary>
public sealed record WindowHostOptions
{
    /// <summary>The renderers tried in order. Under llvmpipe "opengles2" uploads our frame several
    /// times faster than "opengl"; "software" works everywhere.</summary>
    public static readonly IReadOnlyList<string> DefaultRenderers = ["opengles2", "opengl", "software"];

    public string Title { get; init; } = "Game";

    /// <summary>The window's first size in points, shrunk to fit the screen.</summary>
    public SKSizeI WindowSize { get; init; } = GameHost.DefaultCanvasSize;

    public SKSizeI CanvasSize { get; init; } = GameHost.DefaultCanvasSize;

    /// <summary>Where the window stood last time; used instead of <see cref="WindowSize"/> while a
    /// display still shows it (see <see cref="WindowPlacement.RestoredOn"/>).</summary>
    public WindowPlacement? Placement { get; init; }

    /// <summary>The name the desktop knows the app by (its desktop entry's name, the X11 window
    /// class), so the window gets the entry's icon; null leaves SDL's default.</summary>
    public string? AppId { get; init; }

    public IReadOnlyList<string> Renderers { get; init; } = DefaultRenderers;

    /// <summary>Presents wait for the display's vertical sync. Off by default: the loop paces itself
    /// by the clock (<see cref="FramePacer"/>), and a present that blocks until the next refresh
    /// holds back the input and the page frames that come meanwhile.</summary>
    public bool VSync { get; init; }

    /// <summary>False keeps the host off the sound device altogether (the channels stay silent).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>The SDL audio driver to ask for first (null: SDL's own choice).</summary>
    public string? AudioDriver { get; init; }

    /// <summary>The app services; null makes a <see cref="DesktopAppServices"/>.</summary>
    public IAppServices? Services { get; init; }

    /// <summary>How long the desktop's session bus has to answer before the window starts without
    /// it (see <see cref="SessionBusCheck"/>).</summary>
    public TimeSpan SessionBusPatience { get; init; } = SessionBusCheck.DefaultPatience;

    /// <summary>Longest sleep of an idle loop in milliseconds; <see cref="FramePacer.UntilEvent"/>
    /// (the default): no limit. Work posted from other threads, frame waits added there and redraws
    /// asked for there wake the loop at once, so a still screen need not wake at all.</summary>
    public int MaxIdleWaitMs { get; init; } = FramePacer.UntilEvent;

    /// <summary>How long after its last drawn frame a still window gives memory back (<see cref="IdleTrim"/>).</summary>
    public double IdleTrimDelayMs { get; init; } = 3000;
}
