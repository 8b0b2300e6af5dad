namespace Framelink.Platform.Ar.Virtual;

/// <summary>What a plane of the virtual room stands for; the surface tracker looks for <see cref="Floor"/>.</summary>
public enum PlaneKind
{
    Wall,
    Floor,
    Table,
    Clutter,
    Picture,
}
