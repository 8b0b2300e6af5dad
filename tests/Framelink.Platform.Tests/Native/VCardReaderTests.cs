/*
 * Feeds vCard text to the reader and compares the contact names and labelled email entries it
 * returns. The samples mix versions 2.1, 3.0 and 4.0, since these differ in how they write types,
 * encodings and names. Input without a card gives an empty list, not an exception.
 */
using Framelink.Platform.Native.Contacts;

namespace Framelink.Platform.Tests.Native;

public class VCardReaderTests
{
    /// <summary>
    /// The raw string drops the indentation of its closing quotes, so the example.org line keeps
    /// one leading space. That marks a folded line, which must be joined to anna.home@ without the
    /// space.
    /// </summary>
    private const string Cards = """
        BEGIN:VCARD
        VERSION:3.0
        FN:Anna Petrova
        N:Petrova;Anna;;;
        EMAIL;TYPE=INTERNET;TYPE=WORK:anna@work.example
        EMAIL;type=HOME,pref:anna.home@
         example.org
        EMAIL;TYPE=INTERNET:
        item1.EMAIL;TYPE=INTERNET:anna@club.example
        item1.X-ABLabel:_$!<Other>!$_
        END:VCARD
        BEGIN:VCARD
        VERSION:2.1
        N:Smith;John;Q;Dr.;
        EMAIL;WORK:john@example.com
        END:VCARD
        BEGIN:VCARD
        VERSION:4.0
        FN:Боря\, старший
        END:VCARD
        """;

    [Fact]
    public void Reads_every_email_entry_with_its_label_in_order()
    {
        // This test uses CRLF line ends and the others use bare LF, so the reader has to accept
        // both.
        var contacts = VCardReader.Read(Cards.Replace("\n", "\r\n"));

        // The second card has no FN, so its name is put together from N as prefix, given, middle
        // and family name. The third needs its escaped comma restored.
        Assert.Equal(["Anna Petrova", "Dr. John Q Smith", "Боря, старший"], contacts.Select(c => c.Name));
        Assert.Equal(
            [new ContactEmail("work", "anna@work.example"), new ContactEmail("home", "anna.home@example.org"),
             new ContactEmail("other", ""), new ContactEmail("other", "anna@club.example")],
            contacts[0].Emails);
        Assert.Equal([new ContactEmail("work", "john@example.com")], contacts[1].Emails);
        Assert.Empty(contacts[2].Emails);
    }

    [Fact]
    public void Quoted_printable_names_of_older_exports_are_decoded_in_their_charset()
    {
        // The first name runs over a line that ends in =, a soft break that must vanish before the
        // bytes are decoded.
        var contacts = VCardReader.Read(
            "BEGIN:VCARD\nVERSION:2.1\nFN;CHARSET=UTF-8;ENCODING=QUOTED-PRINTABLE:=D0=90=D0=BD=D0=BD=D0=B0 =D0=9F=D0=B5=\n=D1=82=D1=80=D0=BE=D0=B2=D0=B0\n" +
            "EMAIL;HOME;QUOTED-PRINTABLE:anna=40home.example\nEND:VCARD\n" +
            "BEGIN:VCARD\nVERSION:2.1\nN;CHARSET=windows-1251;ENCODING=QUOTED-PRINTABLE:=C8=E2=E0=ED=EE=E2;=C8=E2=E0=ED\nEND:VCARD\n");

        Assert.Equal(["Анна Петрова", "Иван Иванов"], contacts.Select(c => c.Name));
        Assert.Equal([new ContactEmail("home", "anna@home.example")], contacts[0].Emails);
    }

    [Fact]
    public void Text_that_is_not_a_vcard_gives_no_contacts_and_an_unclosed_card_is_kept()
    {
        Assert.Empty(VCardReader.Read("hello\nworld:1\n"));
        // The input ends without END:VCARD, yet the card read so far is returned.
        var open = Assert.Single(VCardReader.Read("BEGIN:VCARD\nFN:Half\nEMAIL:half@example.com"));
        Assert.Equal("half@example.com", open.Emails.Single().Address);
    }
}
