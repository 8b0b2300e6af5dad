/*
 * Covers reading a vCard file into a searchable contact list and building mailto links. Load
 * reports trouble as text in Error beside an empty list, so the tests check that text and expect
 * no exception. The link test also runs its result through UrlOpener's policy.
 */
using Framelink.Platform.Native;
using Framelink.Platform.Native.Contacts;
using Framelink.Platform.Native.Share;
using Framelink.Platform.Tests.Media;

namespace Framelink.Platform.Tests.Native;

public class ContactsBookTests
{
    [Fact]
    public void Lists_contacts_by_name_and_searches_names_and_addresses()
    {
        using var dir = new TempFolder();
        var path = dir.File("contacts.vcf");
        File.WriteAllText(path, """
            BEGIN:VCARD
            FN:Zoe Lane
            EMAIL:zoe@lane.example
            END:VCARD
            BEGIN:VCARD
            FN:anna Berg
            EMAIL;TYPE=work:a.berg@firm.example
            END:VCARD
            """);

        var book = ContactsBook.Load(path);

        Assert.Equal("", book.Error);
        // The file has Zoe first and anna in lower case, so this order shows sorting by name
        // without regard to case.
        Assert.Equal(["anna Berg", "Zoe Lane"], book.Contacts.Select(c => c.Name));
        // The search text is trimmed and compared without case; empty text matches everybody.
        Assert.Equal(["Zoe Lane"], book.Search(" ZOE ").Select(c => c.Name));
        Assert.Equal(["anna Berg"], book.Search("firm.EXAMPLE").Select(c => c.Name));
        Assert.Equal(2, book.Search("").Count);
    }

    [Fact]
    public void A_missing_file_is_an_error_text()
    {
        var book = ContactsBook.Load("/nonexistent/contacts.vcf");
        Assert.Empty(book.Contacts);
        Assert.Contains("/nonexistent/contacts.vcf", book.Error);
    }

    [Fact]
    public void A_mailto_link_carries_any_text_and_passes_the_url_policy()
    {
        var link = MailtoLink.Create(subject: "", body: "Try Framelink & see: https://x.example/?a=1&b=2\nСпасибо");

        Assert.StartsWith("mailto:?body=", link);
        // An unescaped ampersand would end the body and begin another field of the link.
        Assert.DoesNotContain("&b=", link);
        // The line feed comes back as a carriage return and line feed; the rest of the text is
        // unchanged.
        Assert.Equal("Try Framelink & see: https://x.example/?a=1&b=2\r\nСпасибо", Uri.UnescapeDataString(link["mailto:?body=".Length..]));
        Assert.True(UrlOpener.IsAllowed(link));
        Assert.Equal("mailto:bob@example.com?subject=Hi%20there", MailtoLink.Create("bob@example.com", "Hi there"));
    }
}
