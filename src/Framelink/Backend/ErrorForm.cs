namespace Framelink.Backend;

/// <summary>How a failure reaches the user.</summary>
public enum ErrorForm
{
    /// <summary>Only logged; the calling step goes on or stops as it specifies.</summary>
    Silent,
    /// <summary>Error popup through the overlay after a 1 s delay (<c>OpenError</c>).</summary>
    OverlayDelayed,
    /// <summary>Error popup through the overlay without delay.</summary>
    Overlay,
    /// <summary>Error popup at once, without the overlay (<c>ShowErrorAtOnce</c>).</summary>
    AtOnce,
    /// <summary>No message: an overlay transition with the empty action (a failed refresh at start).</summary>
    EmptyTransition,
}
