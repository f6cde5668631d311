/*
 * Runs the configuration server as a console program until it is told to shut down. Options are
 * parsed first, then the app is built, started and waited on. A rejected option or an
 * InvalidOperationException from the build becomes one line on standard error and exit code 2; a
 * normal shutdown gives 0.
 */
namespace Marrowdale.ConfigServer;

public static class Program
{
    public const string Usage =
        "Usage: dotnet run --project tools/ConfigServer [-- --urls http://127.0.0.1:5080] [--public-url URL] [--content DIR] [--admin-password-file FILE]\n" +
        $"The admin pages (/admin) are on when {ConfigServerOptions.PasswordVariable} or {ConfigServerOptions.PasswordFileVariable} (or --admin-password-file) gives a password.";

    public static async Task<int> Main(string[] args)
    {
        ConfigServerOptions options;
        try
        {
            options = ConfigServerOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"configserver: {e.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Said before binding too, so that it is seen even when the start fails.
        if (ConfigServerApp.ExposureWarning(ConfigServerApp.SplitUrls(options.Urls)) is { } early) Console.Error.WriteLine(early);
        Microsoft.AspNetCore.Builder.WebApplication app;
        try
        {
            app = ConfigServerApp.Build(options);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"configserver: {e.Message}");
            return 2;
        }
        await using (app)
        {
            await app.StartAsync();
            // Read only after StartAsync: a port asked for as 0 has its real number once the
            // server is bound.
            var addresses = ConfigServerApp.Addresses(app);
            if (options.PublicUrl is null && ConfigServerApp.Exposed(addresses).Count > 0)
                Console.Error.WriteLine($"WARNING: the picture addresses name {ConfigServerApp.PublicOrigin(app)}, which other machines cannot use: start with --public-url.");
            Console.WriteLine($"Serving {options.ContentPath} at {string.Join(", ", addresses)}; the game's document is {ConfigServerApp.DocumentPath}.");
            Console.WriteLine(options.AdminPassword is null
                ? $"Admin pages off (set {ConfigServerOptions.PasswordVariable} or {ConfigServerOptions.PasswordFileVariable} to turn them on)."
                : $"Admin pages at {addresses.FirstOrDefault()?.TrimEnd('/')}/admin.");
            await app.WaitForShutdownAsync();
        }
        return 0;
    }
}
