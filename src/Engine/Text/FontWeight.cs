namespace Engine.Text;

/// <summary>The weights the shipped font family comes in.</summary>
public enum FontWeight
{
    Regular,
    SemiBold,
    Bold,
}
