namespace Framelink.Library;

/// <summary>
/// What the authoring panel hands the local store for one target. A null path is absent; an
/// empty text counts as present. <see cref="ModelId"/> is <see cref="TargetObj.NoModel"/> when no
/// model was chosen, whatever <see cref="ModelPath"/> holds.
/// </summary>
public sealed record TargetValues
{
    public string? TargetPath { get; init; }
    public string? PreviewPath { get; init; }
    public string? PicturePath { get; init; }
    public string? VideoPath { get; init; }
    public string? GifPath { get; init; }
    public int ModelId { get; init; } = TargetObj.NoModel;
    public string ModelPath { get; init; } = "";
}
