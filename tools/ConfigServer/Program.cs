namespace Marrowdale.ConfigServer;

public static class Program
{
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
            Console.Error.WriteLine("Usage: dotnet run --project tools/ConfigServer [-- --urls http://127.0.0.1:5080] [--content DIR]");
            return 2;
        }
        await using var app = ConfigServerApp.Build(options);
        await app.StartAsync();
        Console.WriteLine($"Serving {options.ContentPath} at {string.Join(", ", ConfigServerApp.Addresses(app))}; the game's document is {ConfigServerApp.DocumentPath}.");
        await app.WaitForShutdownAsync();
        return 0;
    }
}
