/*
 * Parses the options, builds the service and runs it until shutdown. A bad option or a
 * ServerStartException becomes one line on stderr and exit code 2; errors thrown once RunAsync has
 * begun are not caught here.
 */
namespace Vantiro.Server;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        var options = ServerOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine("Vantiro.Server: " + error + " (--help lists the options)");
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(ServerOptions.Usage);
            return 0;
        }

        WebApplication app;
        try
        {
            app = await ServerApp.BuildAsync(options, options.AspNetArgs);
        }
        catch (ServerStartException e)
        {
            Console.Error.WriteLine("Vantiro.Server: " + e.Message);
            return 2;
        }

        await app.RunAsync();
        return 0;
    }
}
