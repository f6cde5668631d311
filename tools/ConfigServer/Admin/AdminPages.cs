/*
 * Builds the admin pages as HTML strings: the sign-in form, a refusal notice and the configuration
 * editor. SignIn, Refused and Editor each open a StringBuilder with Page, append their own markup
 * and close it with End; Editor hands the same builder to one helper per section, so the order of
 * calls is the order on the page. Nothing is kept between requests, and what is shown comes from
 * the arguments. The input names, button values and problem keys written here form the contract
 * with whatever reads the posted form and with AdConfigRules, so they must change together.
 */
using System.Globalization;
using System.Text;
using static System.Net.WebUtility;

namespace Marrowdale.ConfigServer.Admin;

/// <summary>The admin pages' HTML, written on the server: plain forms and one stylesheet, no script.</summary>
internal static class AdminPages
{
    /// <summary>
    /// Everything the editor shows for one request. Problems are matched to fields by their key
    /// alone, History is expected newest first, and Picture is asked for a verdict while the page
    /// is being built. A null Notice leaves the banner out, and NoticeOk then has no effect.
    /// </summary>
    public sealed record EditorView(
        AdConfig Config, List<Problem> Problems, string? Notice, bool NoticeOk, IReadOnlyList<string> Notes, string DocumentPreview,
        IReadOnlyList<HistoryEntry> History, string Token, int MaxPromotions, string[] LocalPictures, Func<string, PictureVerdict> Picture, string Origin);

    /// <summary>
    /// The token belongs to the still signed-out session, so even the sign-in form can be matched
    /// to its browser. A null message gives the plain form; any other text is shown above it as an
    /// alert.
    /// </summary>
    public static string SignIn(string token, string? message)
    {
        var b = Page("Sign in", signedIn: false, token: null);
        b.Append("<main class=\"narrow\"><section class=\"card\"><h2>Sign in</h2>");
        b.Append("<p class=\"hint\">The admin pages edit the ad configuration the game fetches.</p>");
        if (message is not null) b.Append("<p class=\"notice bad\" role=\"alert\">").Append(HtmlEncode(message)).Append("</p>");
        b.Append("<form method=\"post\" action=\"/admin/signin\">");
        // The token must stand inside the form element to be posted with the password;
        // AdminAccess.TokenMatches rejects a form in which it is missing or empty.
        Token(b, token);
        b.Append("<label for=\"password\">Admin password</label>");
        b.Append("<input id=\"password\" name=\"password\" type=\"password\" autocomplete=\"current-password\" required autofocus>");
        b.Append("<button type=\"submit\" class=\"primary\">Sign in</button></form></section></main>");
        return End(b);
    }

    /// <summary>
    /// Passes no token to Page, so this page carries no sign-out button and can be shown when there
    /// is no session at all.
    /// </summary>
    public static string Refused(string message)
    {
        var b = Page("Refused", signedIn: false, token: null);
        b.Append("<main class=\"narrow\"><section class=\"card\"><h2>Refused</h2><p class=\"notice bad\" role=\"alert\">").Append(HtmlEncode(message))
         .Append("</p><p><a href=\"/admin\">Back to the admin page</a></p></section></main>");
        return End(b);
    }

    public static string Editor(EditorView v)
    {
        var b = Page("Ad configuration", signedIn: true, token: v.Token);
        b.Append("<main>");
        // NoticeOk only chooses the colour class; the text is encoded like the other messages
        // because it may quote what was typed.
        if (v.Notice is not null)
            b.Append("<p class=\"notice ").Append(v.NoticeOk ? "good" : "bad").Append("\" role=\"status\" id=\"notice\">").Append(HtmlEncode(v.Notice)).Append("</p>");
        foreach (var note in v.Notes) b.Append("<p class=\"notice warn\">").Append(HtmlEncode(note)).Append("</p>");
        // Counts problems, not fields: a list with two unknown names adds two to the number while
        // both messages appear under the one list.
        if (v.Problems.Count > 0)
            b.Append("<p class=\"notice warn\" id=\"problems\">").Append(v.Problems.Count).Append(v.Problems.Count == 1 ? " problem" : " problems")
             .Append(" must be mended before this can be published; each is marked next to its field.</p>");

        // One form encloses placements, identifiers and promotions, so whichever button is
        // pressed, the whole edited state is posted along with it. Moving a section out of the
        // form would lose its unsaved edits at the next press.
        b.Append("<form method=\"post\" action=\"/admin\" id=\"editor\">");
        Token(b, v.Token);
        Placements(b, v);
        Identifiers(b, v);
        Promotions(b, v);
        b.Append("<section class=\"card\" id=\"document\"><h2>The document as the game gets it</h2>");
        b.Append("<p class=\"hint\">From ").Append(HtmlEncode(v.Origin + ConfigServerApp.DocumentPath)).Append(", with the server mark replaced by this server's public address.</p>");
        // The preview is XML, so it has to be encoded to appear as text; otherwise the browser
        // would take its elements for markup of this page.
        b.Append("<pre id=\"preview\">").Append(HtmlEncode(v.DocumentPreview)).Append("</pre>");
        // The buttons in this form share the name "action", and a browser sends only the pressed
        // one. Its value therefore tells what was asked: "check", "publish", or an edit such as
        // "up:MainMenu:1".
        b.Append("<div class=\"actions\"><button name=\"action\" value=\"check\">Check</button>");
        b.Append("<button name=\"action\" value=\"publish\" class=\"primary\" id=\"publish\">Publish</button></div></section>");
        b.Append("</form>");
        // The history has forms of its own, and HTML does not allow a form within a form, so it
        // has to come after the editor form is closed.
        History(b, v);
        b.Append("</main>");
        return End(b);
    }

    /// <summary>
    /// Writes each placement as an ordered list whose state lives in hidden inputs. A list's inputs
    /// share one name, and browsers post them in page order, so the order of the items is the order
    /// of the networks.
    /// </summary>
    private static void Placements(StringBuilder b, EditorView v)
    {
        b.Append("<section class=\"card\" id=\"placements\"><h2>Placements</h2>");
        b.Append("<p class=\"hint\">The networks each placement tries, first to last.</p><div class=\"grid\">");
        foreach (var placement in AdConfig.Placements)
        {
            // The attribute serves as element id, input name, button target and problem key at
            // once; AdConfigRules.CheckList reports under the same string.
            string key = placement.Attribute;
            var names = v.Config.Lists[key];
            b.Append("<div class=\"placement\" id=\"list-").Append(key).Append("\"><h3>").Append(key).Append(" <span class=\"kind\">").Append(placement.Kind).Append("</span></h3>");
            b.Append("<ol>");
            for (int i = 0; i < names.Count; i++)
            {
                // The same case-sensitive comparison as in AdConfigRules.CheckList, so a name is
                // marked unknown here exactly when the check would refuse it as not accepted.
                bool known = placement.Accepted.Contains(names[i], StringComparer.Ordinal);
                // The hidden input keeps the name just as it was read, even when it is unknown or
                // empty, so that showing the page never alters the list. Only the visible text
                // below is changed.
                b.Append("<li").Append(known ? "" : " class=\"unknown\"").Append("><input type=\"hidden\" name=\"list.").Append(key).Append("\" value=\"").Append(HtmlEncode(names[i])).Append("\">");
                // Spaces are drawn as a visible open box, since a leading or trailing one makes a
                // name unknown and could not be seen otherwise. An empty name gets the words
                // "(empty)" so that its row is not blank.
                b.Append("<span class=\"pos\">").Append(i + 1).Append("</span><span class=\"name\">").Append(names[i].Length == 0 ? "(empty)" : HtmlEncode(names[i].Replace(" ", "\u2423", StringComparison.Ordinal))).Append("</span>");
                // Warns of a network that is listed but will not start: VUNGLEINTERSTITIAL leads
                // to VungleID, and if that identifier is empty the tag appears. Names without an
                // entry in IdOfName get no tag. An identifier named there must also be among
                // AdConfig.IdAttributes, or the Ids lookup throws.
                if (known && AdConfigRules.IdOfName.TryGetValue(names[i], out var id) && v.Config.Ids[id].Length == 0)
                    b.Append("<span class=\"tag\" title=\"").Append(id).Append(" is empty: the game skips this network\">not started</span>");
                b.Append("<span class=\"buttons\">");
                // The index is the item's zero-based place in the list as posted. The first item
                // cannot move up nor the last one down; in a list of one, both buttons are
                // disabled.
                Button(b, $"up:{key}:{i}", "\u25B2", $"Move {names[i]} up", i == 0);
                Button(b, $"down:{key}:{i}", "\u25BC", $"Move {names[i]} down", i == names.Count - 1);
                // Removing stays possible for the last remaining name; the empty list that results
                // is reported by the check instead.
                Button(b, $"remove:{key}:{i}", "\u2715", $"Remove {names[i]}", false);
                b.Append("</span></li>");
            }
            b.Append("</ol>");
            // Offers only names not yet listed, so adding from this box cannot make a duplicate.
            // The comparison minds letter case, so a name listed in the wrong case still leaves
            // its correct spelling on offer.
            var free = placement.Accepted.Where(n => !names.Contains(n, StringComparer.Ordinal)).ToArray();
            // Once every accepted name is listed there is nothing to choose, and the box and its
            // Add button are left out together.
            if (free.Length > 0)
            {
                b.Append("<div class=\"add\"><select name=\"add.").Append(key).Append("\" aria-label=\"Network to add to ").Append(key).Append("\">");
                foreach (var name in free) b.Append("<option>").Append(name).Append("</option>");
                b.Append("</select><button name=\"action\" value=\"add:").Append(key).Append("\">Add</button></div>");
            }
            Messages(b, v, key);
            b.Append("</div>");
        }
        b.Append("</div></section>");
    }

    /// <summary>
    /// Writes one row per identifier in the game's order, each with its input and, in the last
    /// column, what its value brings about. The status follows the value in this view, so it also
    /// reflects edits that are not yet published.
    /// </summary>
    private static void Identifiers(StringBuilder b, EditorView v)
    {
        b.Append("<section class=\"card\" id=\"identifiers\"><h2>Network identifiers</h2>");
        b.Append("<p class=\"hint\">Copied whole into the game. A network whose deciding identifier is empty is not started.</p>");
        b.Append("<table><thead><tr><th>Identifier</th><th>Value</th><th>Decides</th></tr></thead><tbody>");
        foreach (var attribute in AdConfig.IdAttributes)
        {
            string value = v.Config.Ids[attribute];
            // The entries are value tuples, so a failed search gives a tuple of nulls rather than
            // null. That is why the branch below tests Network and not the result itself.
            var deciding = AdConfigRules.DecidingIds.FirstOrDefault(d => d.Attribute == attribute);
            b.Append("<tr id=\"row-").Append(attribute).Append("\"><td><label for=\"id-").Append(attribute).Append("\">").Append(attribute).Append("</label></td>");
            b.Append("<td><input id=\"id-").Append(attribute).Append("\" name=\"id.").Append(attribute).Append("\" value=\"").Append(HtmlEncode(value)).Append("\" spellcheck=\"false\" autocomplete=\"off\">");
            // Problem keys use a colon ("id:VungleID") where the input name uses a dot
            // ("id.VungleID") and the element id a hyphen; mixing them up would make the message
            // vanish without an error.
            Messages(b, v, "id:" + attribute);
            b.Append("</td><td>");
            // An identifier that decides nothing, such as AdmobBannerAdUnitID, shows its
            // explanation from OtherIds, or nothing if it has none. A deciding one, such as
            // VungleID, reads "not started" while empty and "started" with any text in it, even
            // text the check refuses.
            if (deciding.Network is null) b.Append("<span class=\"hint\">").Append(HtmlEncode(AdConfigRules.OtherIds.GetValueOrDefault(attribute, ""))).Append("</span>");
            else if (value.Length == 0) b.Append("<span class=\"status off\" id=\"status-").Append(attribute).Append("\">").Append(HtmlEncode(deciding.Network)).Append(": not started</span>");
            else b.Append("<span class=\"status on\" id=\"status-").Append(attribute).Append("\">").Append(HtmlEncode(deciding.Network)).Append(": started</span>");
            b.Append("</td></tr>");
        }
        b.Append("</tbody></table></section>");
    }

    /// <summary>
    /// Writes one table row per promotion, then the boxes for a new one. Each row writes both a
    /// picture and a store input, and text inputs are posted even when empty, so the nth picture
    /// and the nth store stay a pair.
    /// </summary>
    private static void Promotions(StringBuilder b, EditorView v)
    {
        var promotions = v.Config.Promotions;
        b.Append("<section class=\"card\" id=\"promotions\"><h2>Promotions <span class=\"kind\">").Append(promotions.Count).Append(" of at most ").Append(v.MaxPromotions).Append("</span></h2>");
        // The byte limit is turned into MiB by whole-number division, so a limit that is not a
        // whole number of MiB would be shown rounded down.
        b.Append("<p class=\"hint\">The games the pop-up advertises. Pictures are checked as the game checks them (").Append(Game.Remote.PromoPictures.MaxBytes / (1024 * 1024))
         .Append(" MiB, ").Append(Game.Remote.PromoPictures.MaxSide).Append(" pixels a side at most); a picture on this server is written ")
         .Append(HtmlEncode(ConfigServerApp.ServerMark)).Append("/Promo/NAME.</p>");
        // Holds the message about too many promotions, which concerns the list as a whole and so
        // has no row to stand in.
        Messages(b, v, "promotions");
        b.Append("<table class=\"promos\"><thead><tr><th>Picture as the game takes it</th><th>Addresses</th><th></th></tr></thead><tbody>");
        for (int i = 0; i < promotions.Count; i++)
        {
            var (picture, store) = promotions[i];
            b.Append("<tr id=\"promo-").Append(i).Append("\"><td class=\"thumb\">");
            // The key counts from zero, as in AdConfigRules.Check, though the labels count from
            // one: the first row is "promo:0:picture" and reads "Promotion 1". An address that
            // already has a problem is not put to the picture check again.
            bool pictureOk = !v.Problems.Any(p => p.Field == $"promo:{i}:picture");
            // The address becomes a query value, so it is URL-encoded: an "&" in it would
            // otherwise end the parameter early. The accepted verdict's text serves as the
            // caption; a refused picture falls through to the placeholder.
            if (pictureOk && v.Picture(picture) is { Accepted: true } verdict)
                b.Append("<img alt=\"Promotion ").Append(i + 1).Append("\" src=\"/admin/picture?address=").Append(UrlEncode(picture)).Append("\"><span class=\"hint\">").Append(HtmlEncode(verdict.Text)).Append("</span>");
            else b.Append("<span class=\"nopic\">no picture</span>");
            b.Append("</td><td>");
            b.Append("<label for=\"promo-picture-").Append(i).Append("\">Picture</label><input id=\"promo-picture-").Append(i).Append("\" name=\"promo.picture\" value=\"").Append(HtmlEncode(picture)).Append("\" spellcheck=\"false\">");
            Messages(b, v, $"promo:{i}:picture");
            b.Append("<label for=\"promo-store-").Append(i).Append("\">Store page</label><input id=\"promo-store-").Append(i).Append("\" name=\"promo.store\" value=\"").Append(HtmlEncode(store)).Append("\" spellcheck=\"false\">");
            Messages(b, v, $"promo:{i}:store");
            b.Append("</td><td class=\"buttons\">");
            Button(b, $"up:promo:{i}", "\u25B2", $"Move promotion {i + 1} up", i == 0);
            Button(b, $"down:promo:{i}", "\u25BC", $"Move promotion {i + 1} down", i == promotions.Count - 1);
            Button(b, $"remove:promo:{i}", "\u2715", $"Remove promotion {i + 1}", false);
            b.Append("</td></tr>");
        }
        b.Append("</tbody></table>");
        b.Append("<div class=\"newpromo\"><h3>Add a promotion</h3><div class=\"fields\">");
        // These boxes have names of their own, apart from "promo.picture" and "promo.store", so
        // that text left in them is not posted as one more row. The datalist only suggests local
        // pictures; any other address can still be typed.
        b.Append("<label for=\"new-picture\">Picture</label><input id=\"new-picture\" name=\"new.picture\" list=\"local-pictures\" placeholder=\"").Append(HtmlEncode(ConfigServerApp.ServerMark)).Append("/Promo/NAME.png or https://...\" spellcheck=\"false\">");
        b.Append("<label for=\"new-store\">Store page</label><input id=\"new-store\" name=\"new.store\" placeholder=\"https://...\" spellcheck=\"false\">");
        b.Append("</div><button name=\"action\" value=\"add:promo\" id=\"add-promo\">Add promotion</button>");
        b.Append("<datalist id=\"local-pictures\">");
        foreach (var local in v.LocalPictures) b.Append("<option value=\"").Append(HtmlEncode(local)).Append("\">");
        b.Append("</datalist></div></section>");
    }

    /// <summary>
    /// Takes the first entry as the live version and the others as older ones; a list in another
    /// order would put the label on the wrong row.
    /// </summary>
    private static void History(StringBuilder b, EditorView v)
    {
        b.Append("<section class=\"card\" id=\"history\"><h2>Published versions</h2>");
        // Returns early, so it has to close the section itself; the closing tags at the end of the
        // method are not reached.
        if (v.History.Count == 0) { b.Append("<p class=\"hint\">Nothing published from these pages yet.</p></section>"); return; }
        b.Append("<table><thead><tr><th>Version</th><th>Published (UTC)</th><th>Size</th><th></th></tr></thead><tbody>");
        for (int i = 0; i < v.History.Count; i++)
        {
            var e = v.History[i];
            // The invariant culture keeps the digits, calendar and the ":" separator the same
            // whatever the server's locale, and the conversion to UTC makes the column heading
            // true.
            b.Append("<tr><td>").Append(e.Number).Append(i == 0 ? " <span class=\"status on\">live</span>" : "").Append("</td><td>")
             .Append(e.Published.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append("</td><td>").Append(e.Bytes).Append(" bytes</td><td>");
            // The live version gets no Restore button. Every older one gets a small form that
            // posts just its version number and the token, which it needs because it lies outside
            // the editor form.
            if (i > 0)
            {
                b.Append("<form method=\"post\" action=\"/admin/restore\">");
                Token(b, v.Token);
                b.Append("<input type=\"hidden\" name=\"version\" value=\"").Append(e.Number).Append("\"><button>Restore</button></form>");
            }
            b.Append("</td></tr>");
        }
        b.Append("</tbody></table></section>");
    }

    /// <summary>
    /// Writes one paragraph for each problem whose key equals the field exactly, and nothing when
    /// there is none. A problem with a key no section asks for would be counted at the top of the
    /// page but explained nowhere.
    /// </summary>
    private static void Messages(StringBuilder b, EditorView v, string field)
    {
        foreach (var p in v.Problems.Where(p => p.Field == field))
            b.Append("<p class=\"error\" data-field=\"").Append(HtmlEncode(field)).Append("\">").Append(HtmlEncode(p.Message)).Append("</p>");
    }

    /// <summary>
    /// The label is written without encoding, so it must be a fixed symbol and never text from the
    /// configuration. The title may quote a name from the document, so it is encoded, and it is
    /// repeated as aria-label because a bare arrow or cross says little to a screen reader.
    /// </summary>
    private static void Button(StringBuilder b, string action, string label, string title, bool disabled) =>
        b.Append("<button class=\"icon\" name=\"action\" value=\"").Append(HtmlEncode(action)).Append("\" title=\"").Append(HtmlEncode(title))
         .Append("\" aria-label=\"").Append(HtmlEncode(title)).Append('"').Append(disabled ? " disabled" : "").Append('>').Append(label).Append("</button>");

    /// <summary>
    /// The input's name is the constant that AdminAccess.TokenMatches reads. The token is not
    /// encoded, which holds as long as tokens are plain hexadecimal digits, as AdminAccess makes
    /// them.
    /// </summary>
    private static void Token(StringBuilder b, string token) =>
        b.Append("<input type=\"hidden\" name=\"").Append(AdminAccess.TokenField).Append("\" value=\"").Append(token).Append("\">");

    /// <summary>
    /// Leaves the body element open and returns the builder, so each caller must add its content
    /// and finish with End. The starting capacity merely spares some regrowth; longer pages still
    /// fit.
    /// </summary>
    private static StringBuilder Page(string title, bool signedIn, string? token)
    {
        var b = new StringBuilder(16 * 1024);
        b.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">");
        b.Append("<title>").Append(HtmlEncode(title)).Append(" \u2013 Marrowdale configuration</title><link rel=\"stylesheet\" href=\"/admin/admin.css\"></head><body>");
        b.Append("<header><h1>Marrowdale <span>configuration server</span></h1>");
        // The sign-out form needs the session's token, so both conditions must hold. It is closed
        // within the header, before a page opens any form of its own.
        if (signedIn && token is not null)
        {
            b.Append("<form method=\"post\" action=\"/admin/signout\">");
            Token(b, token);
            b.Append("<button>Sign out</button></form>");
        }
        b.Append("</header>");
        return b;
    }

    private static string End(StringBuilder b) => b.Append("</body></html>").ToString();

    /// <summary>
    /// The rules are tied to the class names and ids appended above, so renaming one there silently
    /// drops its styling. In a raw string the backslash in "\26A0" reaches the browser untouched,
    /// where CSS reads it as a character escape. The three-column grid sets the six placements in
    /// two rows, or in three rows of two on windows up to 900 pixels wide.
    /// </summary>
    public const string Stylesheet = """
        :root { --ink: #1d2433; --muted: #5f6b80; --line: #d9dee8; --paper: #f4f6fa; --card: #fff; --accent: #2d5bd7; --bad: #b3261e; --good: #1f7a3a; --warn: #8a5a00; }
        * { box-sizing: border-box; }
        body { margin: 0; font: 15px/1.45 system-ui, "DejaVu Sans", sans-serif; color: var(--ink); background: var(--paper); }
        header { display: flex; align-items: center; justify-content: space-between; padding: 12px 28px; background: #1d2433; color: #fff; }
        header h1 { font-size: 19px; margin: 0; font-weight: 600; }
        header h1 span { font-weight: 400; color: #aab4c8; }
        header button { background: transparent; color: #fff; border-color: #5f6b80; }
        main { max-width: 1180px; margin: 20px auto 48px; padding: 0 20px; }
        main.narrow { max-width: 420px; margin-top: 80px; }
        .card { background: var(--card); border: 1px solid var(--line); border-radius: 10px; padding: 16px 20px 18px; margin-bottom: 18px; }
        h2 { font-size: 17px; margin: 0 0 4px; }
        h3 { font-size: 14px; margin: 0 0 8px; }
        .kind { font-weight: 400; color: var(--muted); font-size: 12px; margin-left: 4px; }
        .hint { color: var(--muted); font-size: 13px; margin: 2px 0 12px; }
        .grid { display: grid; grid-template-columns: repeat(3, 1fr); gap: 12px; }
        .placement { border: 1px solid var(--line); border-radius: 8px; padding: 10px 12px; background: #fafbfd; }
        .placement ol { margin: 0 0 8px; padding: 0; list-style: none; }
        .placement li { display: flex; align-items: center; justify-content: space-between; padding: 2px 0; }
        .placement li .pos { width: 22px; color: var(--muted); font-size: 12px; }
        .placement li .name { flex: 1; font-family: ui-monospace, "DejaVu Sans Mono", monospace; font-size: 13px; }
        .placement li.unknown .name { color: var(--bad); text-decoration: wavy underline; }
        .buttons { white-space: nowrap; }
        .tag { font-size: 11px; color: var(--bad); background: #fbe9e7; border-radius: 8px; padding: 0 6px; margin-right: 6px; white-space: nowrap; }
        .add { display: flex; gap: 6px; }
        .add select { flex: 1; min-width: 0; }
        label { display: block; font-size: 12px; color: var(--muted); margin: 6px 0 2px; }
        td label { margin: 0; font-size: 13px; color: var(--ink); font-family: ui-monospace, "DejaVu Sans Mono", monospace; }
        .promos td label { font-family: inherit; font-size: 12px; color: var(--muted); margin: 4px 0 2px; }
        input, select { font: inherit; font-size: 14px; padding: 5px 8px; border: 1px solid #b9c1cf; border-radius: 6px; width: 100%; background: #fff; }
        input:focus, select:focus { outline: 2px solid var(--accent); outline-offset: 0; }
        button { font: inherit; font-size: 14px; padding: 5px 12px; border: 1px solid #b9c1cf; border-radius: 6px; background: #fff; cursor: pointer; }
        button:hover:not([disabled]) { border-color: var(--accent); }
        button[disabled] { opacity: .35; cursor: default; }
        button.icon { padding: 1px 7px; font-size: 12px; margin-left: 2px; }
        button.primary { background: var(--accent); color: #fff; border-color: var(--accent); font-weight: 600; }
        main.narrow button.primary { margin-top: 14px; width: 100%; }
        table { width: 100%; border-collapse: collapse; }
        th { text-align: left; font-size: 12px; color: var(--muted); font-weight: 600; border-bottom: 1px solid var(--line); padding: 6px 8px; }
        td { border-bottom: 1px solid #eef1f6; padding: 6px 8px; vertical-align: top; }
        #identifiers td:first-child { width: 260px; padding-top: 11px; }
        #identifiers td:last-child { width: 300px; padding-top: 10px; }
        .status { font-size: 12px; padding: 2px 8px; border-radius: 10px; white-space: nowrap; }
        .status.on { background: #e3f3e8; color: var(--good); }
        .status.off { background: #fbe9e7; color: var(--bad); font-weight: 600; }
        .promos td.thumb { width: 250px; }
        .promos img { display: block; width: 230px; border-radius: 6px; border: 1px solid var(--line); margin-bottom: 4px; }
        .promos td.buttons { width: 110px; padding-top: 26px; }
        .nopic { display: flex; align-items: center; justify-content: center; width: 230px; height: 115px; border: 1px dashed #c4cad6; border-radius: 6px; color: var(--muted); font-size: 13px; }
        .newpromo { margin-top: 14px; padding-top: 10px; border-top: 1px solid var(--line); }
        .newpromo .fields { display: grid; grid-template-columns: auto 1fr auto 1fr; gap: 6px 10px; align-items: center; margin-bottom: 8px; }
        .newpromo .fields label { margin: 0; }
        .error { color: var(--bad); font-size: 13px; margin: 4px 0 0; }
        .error::before { content: "\26A0  "; }
        .notice { padding: 10px 14px; border-radius: 8px; margin: 0 0 14px; border: 1px solid; }
        .notice.good { background: #e8f5ec; border-color: #b5dcc1; color: var(--good); }
        .notice.bad { background: #fbecea; border-color: #eab8b3; color: var(--bad); }
        .notice.warn { background: #fff6e0; border-color: #ecd49a; color: var(--warn); }
        pre { background: #1d2433; color: #e6ebf5; padding: 12px 14px; border-radius: 8px; font-size: 12.5px; white-space: pre-wrap; overflow-wrap: anywhere; }
        .actions { display: flex; gap: 10px; justify-content: flex-end; }
        #history form { display: inline; }
        @media (max-width: 900px) { .grid { grid-template-columns: 1fr 1fr; } }
        """;
}
