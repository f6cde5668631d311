/*
 * Serves the signed-in editor for the ad configuration document over plain HTML forms. Map puts
 * its handlers around one AdminSite, whose sessions, document store and picture checker are shared
 * by all requests. Edits in progress live in the posted form, not on the server: each post to
 * /admin rebuilds an AdConfig from its fields, applies one button, checks the result and renders
 * it again. The store is written when a publish or a restore passes the checks. Handlers that
 * change something read the form first, then find the session and compare its token with the one
 * in the form, and act after that.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;

namespace Marrowdale.ConfigServer.Admin;

/// <summary>What the admin pages work with: the access rules, the document's store, the picture checks and the limits.</summary>
internal sealed class AdminSite(ConfigServerOptions options, Game.ContentLimits limits, string documents, string pictures, ConfigServerApp.PublicAddress address)
{
    /// <summary>
    /// The null-forgiving mark does nothing at run time, so whoever builds the site has to make
    /// sure a password is configured.
    /// </summary>
    public AdminAccess Access { get; } = new(options.AdminPassword!, options.Clock);
    public DocumentStore Store { get; } = new(documents, options.Clock);
    /// <summary>
    /// The origin is passed as a function, so the checker gets the value at the time it asks, not
    /// the one at construction.
    /// </summary>
    public PictureChecker Pictures { get; } = new(pictures, () => address.Origin, options.Clock);
    public Game.ContentLimits Limits => limits;
    public string Origin => address.Origin;
    public string PicturesFolder => pictures;

    /// <summary>
    /// Editing, publishing and restoring all come through here, so the marks on the page follow the
    /// same rules that block a publish.
    /// </summary>
    public List<Problem> Check(AdConfig config) => AdConfigRules.Check(config, limits.MaxPromotions, Pictures.Check);

    /// <summary>The pictures in Promo/ as addresses on this server, offered when a promotion is added.</summary>
    public IEnumerable<string> LocalPictures() =>
        Directory.Exists(pictures)
            ? Directory.EnumerateFiles(pictures).Select(Path.GetFileName).Where(n => n is not null && (n.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || n.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)))
                .Order(StringComparer.Ordinal).Select(n => $"{ConfigServerApp.ServerMark}/Promo/{n}")
            : [];
}

/// <summary>
/// The admin pages under /admin: sign-in, the editor (every button posts the whole form, which the server applies,
/// checks and shows again, so the page needs no script), publish, the history with restore, and picture previews.
/// </summary>
internal static class AdminRoutes
{
    public static void Map(WebApplication app, AdminSite site)
    {
        // Registered ahead of the admin endpoints and run before next, because headers can no
        // longer be changed once a handler has started its response.
        app.Use(async (http, next) =>
        {
            // Whole segments are compared: /admin and /admin/picture match, /administrator does
            // not.
            if (http.Request.Path.StartsWithSegments("/admin"))
            {
                var h = http.Response.Headers;
                h.CacheControl = "no-store";
                h.XFrameOptions = "DENY";
                h.XContentTypeOptions = "nosniff";
                h["Referrer-Policy"] = "no-referrer";
                // No script source is allowed, so the pages have to work through form posts.
                // Images must come from this origin, so a picture hosted elsewhere can't be
                // embedded directly; /admin/picture serves its bytes from here.
                h.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            }
            await next(http);
        });

        app.MapGet("/admin/admin.css", () => Results.Text(AdminPages.Stylesheet, "text/css; charset=utf-8"));

        app.MapGet("/admin/signin", (HttpContext http) =>
        {
            if (site.Access.SignedIn(http) is not null) return Results.Redirect("/admin");
            // A session is needed even before sign-in, since its token goes into the form and is
            // compared when the password is posted.
            var session = site.Access.Ensure(http);
            return Html(AdminPages.SignIn(session.Token, null));
        });

        app.MapPost("/admin/signin", async (HttpContext http) =>
        {
            if (await ReadForm(http) is not { } form) return NotAForm();
            var session = site.Access.Find(http);
            // The password is not looked at until the token matches. On a mismatch the page is
            // shown again with the token of the session Ensure returns, so the next try can
            // succeed.
            if (session is null || !AdminAccess.TokenMatches(session, form))
                return Html(AdminPages.SignIn(site.Access.Ensure(http).Token, "The sign-in form had expired. Please sign in again."), StatusCodes.Status403Forbidden);
            switch (site.Access.SignIn(http, session, form["password"].ToString(), out var wait))
            {
                case AdminAccess.SignInResult.SignedIn:
                    return Results.Redirect("/admin", permanent: false, preserveMethod: false);
                case AdminAccess.SignInResult.MustWait:
                    // Rounded up so that nobody is told to come back too early: 2.1 seconds left
                    // reads as 3.
                    return Html(AdminPages.SignIn(session.Token, $"Too many failed sign-ins: try again in {Math.Ceiling(wait.TotalSeconds):0} s."), StatusCodes.Status429TooManyRequests);
                default:
                    return Html(AdminPages.SignIn(session.Token, "Wrong password."), StatusCodes.Status401Unauthorized);
            }
        });

        app.MapPost("/admin/signout", async (HttpContext http) =>
        {
            if (await ReadForm(http) is not { } form) return NotAForm();
            // With a wrong token the session stays signed in, and the redirect to the sign-in page
            // then leads straight back to /admin.
            if (site.Access.SignedIn(http) is { } session && AdminAccess.TokenMatches(session, form)) site.Access.SignOut(http, session);
            return Results.Redirect("/admin/signin");
        });

        app.MapGet("/admin", (HttpContext http) =>
        {
            if (site.Access.SignedIn(http) is not { } session) return Results.Redirect("/admin/signin");
            var config = AdConfig.FromDocument(site.Store.Current() ?? []);
            // NumberStyles.None accepts digits alone, so nothing but a number from the query
            // reaches the notice. With both parameters present, the restored notice replaces this
            // one.
            string? notice = int.TryParse(http.Request.Query["published"], NumberStyles.None, CultureInfo.InvariantCulture, out int published)
                ? $"Published as version {published}. The game gets it on its next start." : null;
            if (int.TryParse(http.Request.Query["restored"], NumberStyles.None, CultureInfo.InvariantCulture, out int restored))
                notice = $"Version {restored} is published again.";
            return Editor(site, session, config, site.Check(config), notice, ok: true, config.ReadNotes);
        });

        app.MapPost("/admin", async (HttpContext http) =>
        {
            if (await ReadForm(http) is not { } form) return NotAForm();
            if (site.Access.SignedIn(http) is not { } session) return Refused("Sign in first: nothing was changed.");
            if (!AdminAccess.TokenMatches(session, form)) return Refused("This form did not come from the admin page (its token is missing or wrong): nothing was changed.");

            // The starting point is the form, not the stored document, so unpublished edits from
            // earlier posts carry on. The button is applied before the check, so the problems
            // describe the configuration being shown.
            var config = FromForm(form);
            string action = form["action"].ToString();
            string? notice = Apply(config, action, form);
            var problems = site.Check(config);
            if (action == "publish")
            {
                if (problems.Count > 0)
                    return Editor(site, session, config, problems, $"Nothing was published: {Count(problems.Count, "problem")} to mend first (marked below).", ok: false);
                int version = site.Store.Publish(config.ToDocument());
                // Redirecting after the write means that reloading the page repeats a GET and does
                // not publish another version.
                return Results.Redirect($"/admin?published={version}");
            }
            return Editor(site, session, config, problems, notice, ok: true);
        });

        app.MapPost("/admin/restore", async (HttpContext http) =>
        {
            if (await ReadForm(http) is not { } form) return NotAForm();
            if (site.Access.SignedIn(http) is not { } session) return Refused("Sign in first: nothing was changed.");
            if (!AdminAccess.TokenMatches(session, form)) return Refused("This form did not come from the admin page (its token is missing or wrong): nothing was changed.");
            // A missing or non-numeric field and a version no longer kept end the same way: the
            // current document is shown and nothing is written.
            if (!int.TryParse(form["version"], NumberStyles.None, CultureInfo.InvariantCulture, out int number) || site.Store.Version(number) is not { } bytes)
                return Editor(site, session, AdConfig.FromDocument(site.Store.Current() ?? []), [], "There is no such version to restore.", ok: false);
            var config = AdConfig.FromDocument(bytes);
            var problems = site.Check(config);
            // An old version is held to today's rules, and notes from reading it block the restore
            // as well as problems do.
            if (config.ReadNotes.Count > 0 || problems.Count > 0)
                return Editor(site, session, config, problems, $"Version {number} was not restored: it would not be valid now (see below).", ok: false, config.ReadNotes);
            site.Store.Publish(bytes);
            return Results.Redirect($"/admin?restored={number}");
        });

        app.MapGet("/admin/picture", (HttpContext http) =>
        {
            if (site.Access.SignedIn(http) is null) return Results.StatusCode(StatusCodes.Status403Forbidden);
            return site.Pictures.Preview(http.Request.Query["address"].ToString()) is { } png ? Results.Bytes(png, "image/png") : Results.NotFound();
        });
    }

    private static IResult Editor(AdminSite site, AdminAccess.Session session, AdConfig config, List<Problem> problems, string? notice, bool ok, IReadOnlyList<string>? notes = null)
    {
        string preview = ConfigServerApp.WithServerAddress(System.Text.Encoding.UTF8.GetString(config.ToDocument()), site.Origin);
        var view = new AdminPages.EditorView(config, problems, notice, ok, notes ?? [], preview, site.Store.History(), session.Token,
            site.Limits.MaxPromotions, site.LocalPictures().ToArray(), site.Pictures.Check, site.Origin);
        // 422 takes both a refusal and at least one problem. A check that finds three problems
        // answers 200, a publish stopped by the same three answers 422, and an unknown version to
        // restore answers 200.
        return Html(AdminPages.Editor(view), ok || problems.Count == 0 ? StatusCodes.Status200OK : StatusCodes.Status422UnprocessableEntity);
    }

    /// <summary>The posted form, or null when the body is not one (or holds more fields than any page of ours sends).</summary>
    private static async Task<IFormCollection?> ReadForm(HttpContext http)
    {
        // ReadFormAsync throws InvalidOperationException for other content types, which the filter
        // below does not catch, so this test has to come first.
        if (!http.Request.HasFormContentType) return null;
        try
        {
            // Exceeding the form limits raises InvalidDataException and becomes null. Cancellation
            // by a client that has gone is not caught and passes through.
            return await http.Request.ReadFormAsync(http.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return null;
        }
    }

    private static IResult NotAForm() => Html(AdminPages.Refused("That was not a form of these pages: nothing was changed."), StatusCodes.Status400BadRequest);

    private static IResult Refused(string message) => Html(AdminPages.Refused(message), StatusCodes.Status403Forbidden);

    private static IResult Html(string page, int status = StatusCodes.Status200OK) => Results.Content(page, "text/html; charset=utf-8", null, status);

    private static string Count(int n, string word) => n == 1 ? $"1 {word}" : $"{n} {word}s";

    /// <summary>The configuration the form holds: lists in their hidden fields' order, identifiers, promotions row by row.</summary>
    internal static AdConfig FromForm(IFormCollection form)
    {
        var config = new AdConfig();
        foreach (var placement in AdConfig.Placements) config.Lists[placement.Attribute].AddRange(Values(form, "list." + placement.Attribute));
        // A missing field turns into an empty string here, not null.
        foreach (var attribute in AdConfig.IdAttributes) config.Ids[attribute] = form["id." + attribute].ToString();
        var pictures = Values(form, "promo.picture");
        var stores = Values(form, "promo.store");
        // Pictures and stores are paired by position, up to the longer of the two. Three pictures
        // and two stores give three promotions, the last with an empty store, so no posted value
        // is dropped.
        for (int i = 0; i < Math.Max(pictures.Length, stores.Length); i++)
            config.Promotions.Add(new Promotion(i < pictures.Length ? pictures[i] : "", i < stores.Length ? stores[i] : ""));
        return config;
    }

    /// <summary>
    /// Repeated fields stay separate entries in posted order, and empty ones are kept, because
    /// removing one would shift the later promotion rows against each other.
    /// </summary>
    private static string[] Values(IFormCollection form, string key) => form.TryGetValue(key, out StringValues v) ? v.Select(s => s ?? "").ToArray() : [];

    /// <summary>Applies one button of the form ("add:LIST", "up:LIST:N", "down:LIST:N", "remove:LIST:N", the same for "promo", "check", "publish").</summary>
    private static string? Apply(AdConfig config, string action, IFormCollection form)
    {
        // "up:LIST:2" splits into verb, list and zero-based position. A null result means there is
        // no notice to show, and config is then unchanged.
        var parts = action.Split(':');
        string verb = parts[0];
        if (verb is "check" or "publish" or "") return verb == "check" ? "Checked: see the marks below, and the document as the game gets it." : null;
        if (parts.Length < 2) return null;
        bool promo = parts[1] == "promo";
        if (promo && verb == "add")
        {
            config.Promotions.Add(new Promotion(form["new.picture"].ToString().Trim(), form["new.store"].ToString().Trim()));
            return "Promotion added (not published yet).";
        }
        // Unknown list names stop here, so the lookups by parts[1] further down can't throw.
        if (!promo && !config.Lists.ContainsKey(parts[1])) return null;
        if (verb == "add")
        {
            string name = form["add." + parts[1]].ToString();
            if (name.Length == 0) return null;
            config.Lists[parts[1]].Add(name);
            return $"{name} added to {parts[1]} (not published yet).";
        }
        if (parts.Length < 3 || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int at)) return null;
        return promo ? Move(config.Promotions, verb, at) : Move(config.Lists[parts[1]], verb, at);
    }

    private static string? Move<T>(List<T> list, string verb, int at)
    {
        // The position comes from the form and may not fit the list, so it is checked before any
        // use.
        if (at < 0 || at >= list.Count) return null;
        // "remove" and unknown verbs leave to equal to at. Removal therefore has to be handled
        // before the next test, which rejects equal positions. In a list of three, "up" at 2 swaps
        // items 2 and 1, while "up" at 0 and "down" at 2 fall outside the list and change nothing.
        int to = verb switch { "up" => at - 1, "down" => at + 1, _ => at };
        if (verb == "remove") { list.RemoveAt(at); return "Removed (not published yet)."; }
        if (to < 0 || to >= list.Count || to == at) return null;
        (list[at], list[to]) = (list[to], list[at]);
        return "Moved (not published yet).";
    }
}
