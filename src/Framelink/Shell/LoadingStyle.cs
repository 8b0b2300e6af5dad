namespace Framelink.Shell;

/// <summary>How the loading popup comes up.</summary>
public enum LoadingStyle
{
    /// <summary>Backdrop dims in, the veil fades up, the sheet slides up.</summary>
    Dimmed,
    /// <summary>Backdrop dims in over the blurred screen, the sheet slides up.</summary>
    Blurred,
    /// <summary>Only shown (it is usually up already).</summary>
    Plain,
}
