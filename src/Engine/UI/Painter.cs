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
