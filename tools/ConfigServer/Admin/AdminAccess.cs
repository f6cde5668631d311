using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Marrowdale.ConfigServer.Admin;

/// <summary>
/// Who may use the admin pages. A browser gets a session cookie (random, HttpOnly, SameSite=Strict, Secure over
/// https, for /admin only) when it first asks for the sign-in page; every form carries the session's own token, so
/// a form posted from another site or without its token is refused. The password is compared in constant time, and
/// after a few failed sign-ins each further attempt must wait, longer each time, before it is even looked at.
/// </summary>
public sealed class AdminAccess(string password, TimeProvider clock)
{
    public const string CookieName = "marrowdale-admin";
    public const string TokenField = "csrf";
    public const int FreeFailures = 3;
    public static readonly TimeSpan MaxWait = TimeSpan.FromMinutes(1);
    public static readonly TimeSpan IdleLimit = TimeSpan.FromHours(2);
    private const int MaxSessions = 1000;

    public sealed class Session(string id, string token, DateTimeOffset seen)
    {
        public string Id { get; } = id;
        public string Token { get; } = token;
        public bool SignedIn { get; init; }
        public DateTimeOffset Seen { get; set; } = seen;
    }

    private readonly byte[] _passwordHash = SHA256.HashData(Encoding.UTF8.GetBytes(password));
    private readonly ConcurrentDictionary<string, Session> _sessions = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private int _failures;
    private DateTimeOffset _nextAttempt = DateTimeOffset.MinValue;

    /// <summary>The request's live session, if its cookie names one.</summary>
    public Session? Find(HttpContext http)
    {
        if (!http.Request.Cookies.TryGetValue(CookieName, out var id) || id is null || !_sessions.TryGetValue(id, out var session)) return null;
        var now = clock.GetUtcNow();
        if (now - session.Seen > IdleLimit) { _sessions.TryRemove(id, out _); return null; }
        session.Seen = now;
        return session;
    }

    /// <summary>The signed-in session of the request, or null.</summary>
    public Session? SignedIn(HttpContext http) => Find(http) is { SignedIn: true } s ? s : null;

    /// <summary>The request's session, or a new signed-out one (its cookie set) for the sign-in form.</summary>
    public Session Ensure(HttpContext http) => Find(http) ?? Start(http, signedIn: false);

    /// <summary>Whether the posted form carries the session's token.</summary>
    public static bool TokenMatches(Session session, IFormCollection form)
    {
        string sent = form[TokenField].ToString();
        return sent.Length > 0 && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(sent), Encoding.UTF8.GetBytes(session.Token));
    }

    public enum SignInResult { SignedIn, WrongPassword, MustWait }

    /// <summary>Checks a sign-in; on success the old session is dropped and a signed-in one replaces it (a new cookie).</summary>
    public SignInResult SignIn(HttpContext http, Session session, string attempt, out TimeSpan wait)
    {
        lock (_gate)
        {
            wait = _nextAttempt - clock.GetUtcNow();
            if (wait > TimeSpan.Zero) return SignInResult.MustWait;
            wait = TimeSpan.Zero;
            bool right = CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(attempt)), _passwordHash);
            if (!right)
            {
                _failures++;
                if (_failures >= FreeFailures)
                {
                    var delay = TimeSpan.FromSeconds(Math.Min(MaxWait.TotalSeconds, Math.Pow(2, _failures - FreeFailures)));
                    _nextAttempt = clock.GetUtcNow() + delay;
                }
                return SignInResult.WrongPassword;
            }
            _failures = 0;
            _nextAttempt = DateTimeOffset.MinValue;
        }
        _sessions.TryRemove(session.Id, out _);
        Start(http, signedIn: true);
        return SignInResult.SignedIn;
    }

    public void SignOut(HttpContext http, Session session)
    {
        _sessions.TryRemove(session.Id, out _);
        http.Response.Cookies.Delete(CookieName, CookieOptions(http));
    }

    private Session Start(HttpContext http, bool signedIn)
    {
        var now = clock.GetUtcNow();
        if (_sessions.Count >= MaxSessions)
            foreach (var stale in _sessions.Values.Where(s => !s.SignedIn || now - s.Seen > IdleLimit).ToArray()) _sessions.TryRemove(stale.Id, out _);
        var session = new Session(Random32(), Random32(), now) { SignedIn = signedIn };
        _sessions[session.Id] = session;
        http.Response.Cookies.Append(CookieName, session.Id, CookieOptions(http));
        return session;
    }

    private static CookieOptions CookieOptions(HttpContext http) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = http.Request.IsHttps,
        Path = "/admin",
        IsEssential = true,
    };

    private static string Random32() => Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
}
