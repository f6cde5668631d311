/*
 * Drives the config server over HTTP to check who may change the ad document, then checks that
 * published versions are kept and can be restored. Tests that need a server start their own
 * through ServerFixture, talk to it through AdminClient or a bare client, and compare the document
 * file on disk before and after a request. Time passes only by moving server.Clock, so sign-in
 * delays and idle sessions need no real waiting. A 302 answers both an accepted form and a page
 * asked for without a session, so its meaning depends on the request it answers.
 */
using System.Net;
using Marrowdale.ConfigServer.Admin;

namespace Marrowdale.ConfigServer.Tests;

/// <summary>Who may change the document: only a signed-in browser, with the form the page gave it; the document itself stays public.</summary>
public sealed class AdminAccessTests
{
    [Fact]
    public async Task Without_an_admin_password_there_are_no_admin_pages_and_the_document_is_served()
    {
        await using var server = await ServerFixture.Start(password: null);
        using var client = server.Client();
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync("/admin")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync("/admin/signin")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(ConfigServerApp.DocumentPath)).StatusCode);
    }

    /// <summary>
    /// A null value stands for the joined form, where option and password are one argument;
    /// otherwise they are two. Both spellings have to be refused.
    /// </summary>
    [Theory]
    [InlineData("--admin-password", "hunter2hunter2")]
    [InlineData("--admin-password=hunter2hunter2", null)]
    public void The_password_is_never_taken_from_the_command_line(string option, string? value)
    {
        string[] args = value is null ? [option] : [option, value];
        // The lookup that answers null keeps the machine's own environment out of the result, so
        // the exception can only come from the arguments.
        var e = Assert.Throws<ArgumentException>(() => ConfigServerOptions.Parse(args, _ => null));
        // The message may not echo the argument, since it can end up in a terminal or a log. Half
        // of the password is enough to fail this.
        Assert.DoesNotContain("hunter2", e.Message);
    }

    [Fact]
    public void The_password_comes_from_the_environment_or_a_file()
    {
        string file = Path.GetTempFileName();
        try
        {
            // The file ends in a newline, as most editors leave it; the parsed password must come
            // back without it.
            File.WriteAllText(file, "from-the-file-123\n");
            Assert.Equal("from-the-file-123", ConfigServerOptions.Parse(["--admin-password-file", file], _ => null).AdminPassword);
            // Here the variable holds the file's path, not the password: the lookup answers only
            // for PasswordFileVariable, so this source is tested alone.
            Assert.Equal("from-the-file-123", ConfigServerOptions.Parse([], n => n == ConfigServerOptions.PasswordFileVariable ? file : null).AdminPassword);
            Assert.Equal("from-the-variable", ConfigServerOptions.Parse([], n => n == ConfigServerOptions.PasswordVariable ? "from-the-variable" : null).AdminPassword);
            // With no source at all the password is null, not an error; the server then runs
            // without admin pages, as the first test shows.
            Assert.Null(ConfigServerOptions.Parse([], _ => null).AdminPassword);
            // A password of five characters is refused while the options are parsed, before a
            // server exists.
            Assert.Throws<ArgumentException>(() => ConfigServerOptions.Parse([], n => n == ConfigServerOptions.PasswordVariable ? "short" : null));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public async Task Sign_in_sets_a_strict_HttpOnly_session_cookie_and_a_wrong_password_gets_none()
    {
        await using var server = await ServerFixture.Start();
        using var wrong = AdminClient.SignedOut(server);
        var refused = await wrong.SignIn("not-the-password");
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.Contains("Wrong password.", await refused.Content.ReadAsStringAsync());
        // The refused browser asks again with whatever cookies it now holds: being sent back to
        // the sign-in form shows that the failed attempt opened no session.
        var after = await wrong.Http.GetAsync("/admin");
        Assert.Equal(HttpStatusCode.Found, after.StatusCode);
        Assert.Equal("/admin/signin", after.Headers.Location?.OriginalString);

        using var right = AdminClient.SignedOut(server);
        var answer = await right.SignIn(ServerFixture.Password);
        Assert.Equal(HttpStatusCode.Found, answer.StatusCode);
        // Single also fails when a second cookie is set, so the attribute checks below cover
        // everything this answer sets.
        var cookie = Assert.Single(answer.Headers.GetValues("Set-Cookie"));
        Assert.StartsWith(AdminAccess.CookieName + "=", cookie);
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("path=/admin", cookie, StringComparison.OrdinalIgnoreCase);
        // Read while the session still lives, because the sign-out form has to carry this token.
        string token = AdminClient.TokenOf(await right.Http.GetStringAsync("/admin"));

        // Signing out ends the session on the server, not only in this browser.
        string id = right.Cookies.GetCookies(new Uri(server.Origin + "/admin"))[AdminAccess.CookieName]!.Value;
        await right.Http.PostAsync("/admin/signout", new FormUrlEncodedContent([new("csrf", token)]));
        // A separate client sends the old session id by hand. Had signing out only cleared the
        // browser's cookie, the server would still know the id and answer 200 here.
        using var replay = server.Client();
        var replayed = new HttpRequestMessage(HttpMethod.Get, "/admin");
        replayed.Headers.Add("Cookie", $"{AdminAccess.CookieName}={id}");
        Assert.Equal(HttpStatusCode.Found, (await replay.SendAsync(replayed)).StatusCode);
    }

    /// <summary>
    /// The names are the keys of the switch in the test below, which throws on a name it doesn't
    /// know: a new row needs its own case there. 403 is for a request that fails to prove where it
    /// came from, 400 for a body that can't be read as the page's form.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> Forgeries => new()
    {
        { "no cookie", HttpStatusCode.Forbidden },
        { "cookie of a signed-out browser", HttpStatusCode.Forbidden },
        { "form without its token", HttpStatusCode.Forbidden },
        { "form with another session's token", HttpStatusCode.Forbidden },
        { "restore without its token", HttpStatusCode.Forbidden },
        { "a body that is no form", HttpStatusCode.BadRequest },
        { "a form of more fields than the page has", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_form_from_anywhere_but_the_signed_in_page_changes_nothing(string forgery, HttpStatusCode status)
    {
        await using var server = await ServerFixture.Start();
        using var admin = await AdminClient.SignedIn(server);
        // A second signed-in browser, needed for its token: valid in its own session, but not in
        // admin's.
        using var other = await AdminClient.SignedIn(server);
        var config = AdminValidationTests.Valid();
        Assert.Equal(HttpStatusCode.Found, (await admin.Post(config, "publish")).StatusCode); // version 1 (the sample) and 2 kept
        byte[] before = File.ReadAllBytes(server.DocumentFile);
        // The forged forms must carry something other than what is already published. With the
        // same lists, a publish that got through could write the same bytes and go unseen by the
        // comparison.
        config.Lists["MainMenu"].Reverse();

        HttpResponseMessage answer;
        switch (forgery)
        {
            case "no cookie":
            {
                using var bare = server.Client();
                // The token is a live one from admin's session, so the missing cookie is what has
                // to stop this form.
                answer = await bare.PostAsync("/admin", new FormUrlEncodedContent(AdminClient.Form(config, "publish", admin.Token)));
                break;
            }
            case "cookie of a signed-out browser":
            {
                using var visitor = AdminClient.SignedOut(server);
                // This token belongs to the visitor's own sign-in page, so cookie and token come
                // from the same browser; what is missing is the sign-in.
                string token = AdminClient.TokenOf(await visitor.Http.GetStringAsync("/admin/signin"));
                answer = await visitor.Http.PostAsync("/admin", new FormUrlEncodedContent(AdminClient.Form(config, "publish", token)));
                break;
            }
            case "form without its token": answer = await admin.Http.PostAsync("/admin", new FormUrlEncodedContent(AdminClient.Form(config, "publish", null))); break;
            case "form with another session's token": answer = await admin.Post(config, "publish", token: other.Token); break;
            case "a body that is no form":
                answer = await admin.Http.PostAsync("/admin", new StringContent("{\"action\":\"publish\"}", System.Text.Encoding.UTF8, "application/json"));
                break;
            case "a form of more fields than the page has":
            {
                var form = AdminClient.Form(config, "publish", admin.Token);
                // Session and token are in order and only the number of fields is excessive, so
                // the 400 comes from the 5000 extra ones and not from the access checks.
                form.AddRange(Enumerable.Range(0, 5000).Select(i => new KeyValuePair<string, string>("promo.picture", $"https://cdn.quillfen.example/{i}.png")));
                answer = await admin.Http.PostAsync("/admin", new FormUrlEncodedContent(form));
                break;
            }
            case "restore without its token":
                // Version 1 exists and differs from the current document, so a restore that
                // slipped through would show in the bytes.
                answer = await admin.Http.PostAsync("/admin/restore", new FormUrlEncodedContent([new("version", "1")]));
                break;
            default: throw new ArgumentException(forgery);
        }
        Assert.Equal(status, answer.StatusCode);
        Assert.Equal(before, File.ReadAllBytes(server.DocumentFile));
        // A store newly opened on the same folder reads what is on disk. The count stays at 2, the
        // sample and the one good publish; an accepted forgery would have made it 3.
        Assert.Equal(2, new DocumentStore(Path.Combine(server.Content, "AdsXML"), server.Clock).History().Count);
    }

    [Fact]
    public async Task A_sign_in_form_without_its_token_is_refused_even_with_the_right_password()
    {
        await using var server = await ServerFixture.Start();
        using var client = AdminClient.SignedOut(server);
        await client.Http.GetStringAsync("/admin/signin");
        // Only the password is sent, without the csrf field.
        var answer = await client.Http.PostAsync("/admin/signin", new FormUrlEncodedContent([new("password", ServerFixture.Password)]));
        Assert.Equal(HttpStatusCode.Forbidden, answer.StatusCode);
        Assert.Equal(HttpStatusCode.Found, (await client.Http.GetAsync("/admin")).StatusCode);
    }

    [Fact]
    public async Task After_a_few_failed_sign_ins_each_further_one_waits_longer_even_with_the_right_password()
    {
        await using var server = await ServerFixture.Start();
        using var client = AdminClient.SignedOut(server);
        // Failures up to FreeFailures are answered at once with 401; the next attempt is the first
        // to be held.
        for (int i = 0; i < AdminAccess.FreeFailures; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await client.SignIn("guess-" + i)).StatusCode);

        // The right password is held too, otherwise the different answer would tell a guesser that
        // it was right.
        var held = await client.SignIn(ServerFixture.Password);
        Assert.Equal(HttpStatusCode.TooManyRequests, held.StatusCode);
        Assert.Contains("Too many failed sign-ins: try again in 1 s.", await held.Content.ReadAsStringAsync());

        server.Clock.Now += TimeSpan.FromSeconds(1);
        // Once the second has passed, a guess is judged again. It fails, and the wait doubles from
        // 1 s to 2 s. The held attempts in between don't lengthen it, as the sign-in after exactly
        // 2 s shows.
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.SignIn("guess-again")).StatusCode);
        Assert.Contains("try again in 2 s", await (await client.SignIn(ServerFixture.Password)).Content.ReadAsStringAsync());

        server.Clock.Now += TimeSpan.FromSeconds(2);
        Assert.Equal(HttpStatusCode.Found, (await client.SignIn(ServerFixture.Password)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await client.Http.GetAsync("/admin")).StatusCode);
    }

    [Fact]
    public async Task An_idle_session_ends()
    {
        await using var server = await ServerFixture.Start();
        using var admin = await AdminClient.SignedIn(server);
        // One minute past the limit, with no request in between that would count as use.
        server.Clock.Now += AdminAccess.IdleLimit + TimeSpan.FromMinutes(1);
        Assert.Equal(HttpStatusCode.Found, (await admin.Http.GetAsync("/admin")).StatusCode);
    }
}

/// <summary>Publishing keeps the earlier versions; restoring one makes the document that version again, byte for byte.</summary>
public sealed class AdminHistoryTests
{
    [Fact]
    public async Task Publish_three_times_then_restore_the_first_gives_the_first_document_byte_for_byte()
    {
        await using var server = await ServerFixture.Start();
        using var admin = await AdminClient.SignedIn(server);
        var published = new List<byte[]>();
        foreach (var first in new[] { "ADMOBINTERSTITIAL", "CHARTBOOST", "CORVANEADS" })
        {
            var config = AdminValidationTests.Valid();
            // One different network each round makes the three documents differ, so restoring the
            // wrong one can't pass.
            config.Lists["MainMenu"].Clear();
            config.Lists["MainMenu"].Add(first);
            var answer = await admin.Post(config, "publish");
            Assert.Equal(HttpStatusCode.Found, answer.StatusCode);
            published.Add(File.ReadAllBytes(server.DocumentFile));
            Assert.Contains($"MainMenu=\"{first}\"", System.Text.Encoding.UTF8.GetString(published[^1]));
        }
        var store = new DocumentStore(Path.Combine(server.Content, "AdsXML"), server.Clock);
        var history = store.History();
        Assert.Equal([4, 3, 2, 1], history.Select(h => h.Number)); // 1 is the document found before the first publish
        // The first publish is version 2, because the document already there took number 1:
        // published[i] is version i + 2.
        Assert.Equal(published[0], store.Version(2));

        var restored = await admin.Http.PostAsync("/admin/restore", new FormUrlEncodedContent([new("csrf", admin.Token), new("version", "2")]));
        Assert.Equal(HttpStatusCode.Found, restored.StatusCode);
        Assert.Equal(published[0], File.ReadAllBytes(server.DocumentFile));
        using var game = server.Client();
        // The game doesn't get the file's bytes as they are: the server address is filled in on
        // the way out, so the expected text goes through the same step.
        Assert.Equal(ConfigServerApp.WithServerAddress(System.Text.Encoding.UTF8.GetString(published[0]), server.Origin),
            await game.GetStringAsync(ConfigServerApp.DocumentPath));
        // A restore is a publish of old content under a new number, 5 after 4; versions 3 and 4
        // are not rolled back.
        Assert.Equal(5, store.History()[0].Number);
    }

    [Fact]
    public async Task Only_the_last_versions_are_kept_and_no_temporary_file_is_left()
    {
        await using var server = await ServerFixture.Start();
        var store = new DocumentStore(Path.Combine(server.Content, "AdsXML"), server.Clock);
        // The document found first takes number 1 and these publishes take 2 to Kept + 4. The
        // newest number is therefore Kept + 4, while only Kept versions remain.
        for (int i = 0; i < DocumentStore.Kept + 3; i++) store.Publish(System.Text.Encoding.UTF8.GetBytes($"<AdsConfig n=\"{i}\"/>"));
        Assert.Equal(DocumentStore.Kept, store.History().Count);
        Assert.Equal(DocumentStore.Kept + 4, store.History()[0].Number);
        // The document must stand alone in its folder: a temporary file left by a publish, or a
        // kept version stored beside it, would fail this.
        Assert.Equal([ConfigServerApp.DocumentName], Directory.EnumerateFileSystemEntries(Path.Combine(server.Content, "AdsXML")).Select(Path.GetFileName));
    }
}
