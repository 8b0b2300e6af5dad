namespace Framelink.Platform.Native.Contacts;

/// <summary>A contact read from a vCard: its display name and its e-mail entries in file order.</summary>
public sealed record Contact(string Name, IReadOnlyList<ContactEmail> Emails);
