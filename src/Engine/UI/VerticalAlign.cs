/*
 * Names three vertical placements; Top is the default, being zero.
 */
namespace Engine.UI;

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}
