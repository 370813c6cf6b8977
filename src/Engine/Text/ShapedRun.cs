namespace Engine.Text;

/// <summary>Characters [Start, End) of a shaped string, shaped in one font and one direction.</summary>
internal readonly record struct ShapedRun(int Start, int End, bool RightToLeft);
