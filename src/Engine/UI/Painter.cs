using Engine.Scene;
using SkiaSharp;

namespace Engine.UI;

/// <summary>Draws the scene in tree order: a parent first, its children above it, later siblings above earlier ones.</summary>
public static class Painter
{
    public static void DrawScene(SceneGraph scene, SKCanvas canvas)
    {
        foreach (var root in scene.Roots.ToArray()) DrawNode(root, canvas, 1f);
    }

    /// <summary>The colours that fill the whole window (dimming of dialogs and sheets), each with
    /// the opacity it is drawn at, bottom first.</summary>
    public static List<SKColor> WindowFills(SceneGraph scene)
    {
        var fills = new List<SKColor>();
        foreach (var root in scene.Roots.ToArray()) CollectWindowFills(root, 1f, fills);
        return fills;
    }

    private static void CollectWindowFills(SceneObject node, float opacity, List<SKColor> fills)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed) return;
        if (node is Widget widget)
        {
            opacity *= widget.Opacity;
            if (opacity <= 0.004f) return;
            if (widget.WindowFill is { } fill && fill.Alpha > 0)
                fills.Add(fill.WithAlpha((byte)Math.Round(fill.Alpha * opacity)));
        }
        foreach (var child in node.Children.ToArray()) CollectWindowFills(child, opacity, fills);
    }

    internal static void DrawChildren(SceneObject node, SKCanvas canvas, float opacity)
    {
        foreach (var child in node.Children.ToArray()) DrawNode(child, canvas, opacity);
    }

    private static void DrawNode(SceneObject node, SKCanvas canvas, float opacity)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed) return;
        if (node is Widget widget) widget.DrawTree(canvas, opacity);
        else DrawChildren(node, canvas, opacity);
    }
}
