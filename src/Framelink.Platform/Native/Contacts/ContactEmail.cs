namespace Framelink.Platform.Native.Contacts;

/// <summary>One e-mail entry of a contact: a label such as "work" or "home", and the address (possibly empty).</summary>
public sealed record ContactEmail(string Label, string Address);
