using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Platform.Native.Contacts;

/// <summary>
/// The contacts of the user's vCard file for the contacts picker: loaded once per opening, listed
/// by name, and searched by any part of a name or an address, ignoring case. A missing or
/// unreadable file is answered as an error text for the picker to pass on.
/// </summary>
public sealed class ContactsBook
{
    public const string DefaultFileName = "contacts.vcf";

    private ContactsBook(IReadOnlyList<Contact> contacts, string error)
    {
        Contacts = contacts;
        Error = error;
    }

    /// <summary>Contacts in name order.</summary>
    public IReadOnlyList<Contact> Contacts { get; }

    /// <summary>Empty when the file was read.</summary>
    public string Error { get; }

    public static ContactsBook Load(string path, ILogger? log = null)
    {
        if (!File.Exists(path))
            return Failed($"No contacts file at {path}.", log);
        try
        {
            var contacts = VCardReader.ReadFile(path)
                .OrderBy(c => c.Name, StringComparer.CurrentCultureIgnoreCase)
                .ToArray();
            (log ?? NullLogger.Instance).LogInformation("Read {Count} contacts from {Path}", contacts.Length, path);
            return new ContactsBook(contacts, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed($"The contacts file cannot be read: {e.Message}", log);
        }
    }

    private static ContactsBook Failed(string error, ILogger? log)
    {
        (log ?? NullLogger.Instance).LogWarning("{Error}", error);
        return new ContactsBook([], error);
    }

    public IReadOnlyList<Contact> Search(string query)
    {
        var q = query.Trim();
        if (q.Length == 0)
            return Contacts;
        return Contacts.Where(c => c.Name.Contains(q, StringComparison.CurrentCultureIgnoreCase)
            || c.Emails.Any(e => e.Address.Contains(q, StringComparison.OrdinalIgnoreCase))).ToArray();
    }
}
