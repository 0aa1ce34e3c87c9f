/*
 * Checks the site pages from two sides. One test starts a server, takes the links from its contact
 * record and fetches them over HTTP; the other calls SitePages directly, without a server, to
 * check escaping, paragraphs and the refusal of bad input.
 */
using System.Net;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Content;
using Ludo.Server.Rpc;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Rpc;

/// <summary>The server's own terms, privacy and contact pages, and the contact record's links that lead to them.</summary>
public sealed class SitePagesEndToEndTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task TheShippedPages_AreServed_AndTheEmptyLinksOfTheContactRecordLeadToThem()
    {
        await using var server = await LoopbackServer.StartAsync(cancellationToken: Cancel);
        using var http = new HttpClient();
        // Ends in exactly one slash whatever the address looks like, so appending "pages/terms"
        // gives neither a missing nor a double one.
        var baseUrl = server.Address.ToString().TrimEnd('/') + "/";

        var contact = server.Handle.Services.GetRequiredService<ServerContent>().ContactFor(baseUrl);
        Assert.Equal(baseUrl + "pages/terms", contact.TermsUrl);
        Assert.Equal(baseUrl + "pages/privacy", contact.PrivacyPolicyUrl);
        Assert.Equal(baseUrl + "pages/contact", contact.SupportContact);

        foreach (var (link, title) in new[] { (contact.TermsUrl, "Terms and Conditions"), (contact.PrivacyPolicyUrl, "Privacy Policy"), (contact.SupportContact, "Contact us") })
        {
            using var page = await http.GetAsync(link, Cancel);
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
            Assert.Contains($"<h1>{title}</h1>", await page.Content.ReadAsStringAsync(Cancel), StringComparison.Ordinal);
        }
        // A page name nobody defined is not found, whereas a POST to an existing page is answered
        // as a wrong method.
        using var none = await http.GetAsync(baseUrl + "pages/nothing-here", Cancel);
        Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
        using var post = await http.PostAsync(contact.TermsUrl, new StringContent(""), Cancel);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
    }

    [Fact]
    public void APagesText_IsShownAsText_AndBadPagesAreRefusedByName()
    {
        // A blank line starts a new paragraph and a single line break becomes a br; markup in
        // title and text is escaped, so "&" turns into "&amp;".
        var html = SitePages.Render(new SitePage("Rules & <b>more</b>", "One <script>alert(1)</script>\n\nTwo\nlines"));
        Assert.Contains("<h1>Rules &amp; &lt;b&gt;more&lt;/b&gt;</h1>", html, StringComparison.Ordinal);
        Assert.Contains("<p>One &lt;script&gt;alert(1)&lt;/script&gt;</p><p>Two<br>lines</p>", html, StringComparison.Ordinal);
        Assert.DoesNotContain("<script>", html, StringComparison.Ordinal);

        // A path-like page name, an empty title and text that is not JSON must each raise
        // InvalidDataException with the pages file named in its message.
        foreach (var bad in new[] { """{"Pages":{"../x":{"Title":"t","Text":""}}}""", """{"Pages":{"terms":{"Title":"","Text":"x"}}}""", "not json" })
            Assert.Contains(ServerContent.PagesFile, Assert.Throws<InvalidDataException>(() => SitePages.Parse(bad)).Message, StringComparison.Ordinal);
    }
}
