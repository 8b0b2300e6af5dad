namespace Framelink.Platform.Ar.Tracking;

/// <summary>
/// What an image target is made from: the picture file (an absolute path), the name it is known by,
/// and its scale: the printed picture's width in metres (its height follows the picture's aspect).
/// </summary>
public sealed record ImageTargetDefinition(string Path, string Name, float Scale = 1f);
