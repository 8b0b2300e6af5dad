namespace Framelink.Platform.Ui;

/// <summary>Space inside a rect's edges, in canvas units.</summary>
public readonly record struct Insets(float Left, float Right, float Top, float Bottom)
{
    public static Insets All(float d) => new(d, d, d, d);
}
