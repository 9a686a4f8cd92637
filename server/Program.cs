/*
 * Turns the command line into a LocalServerOptions, then either checks the content and exits or
 * runs a server until a signal arrives. Parsing stops at the first bad argument, before anything
 * is checked or started. Exit codes are 0 for success, 1 for content problems or a failed start,
 * and 2 for a usage error.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using QM.Server.Content;

namespace QM.Server;

/// <summary>
/// The command line over <see cref="LocalServer"/>: parses the options, starts the server, prints
/// "LISTENING 127.0.0.1:port" once it serves, and stops cleanly on SIGTERM or SIGINT.
/// </summary>
internal static class Program
{
    private const string Usage =
        "usage: --port P --data-dir D [--content-dir C] [--dev-mode] [--control-socket S] [--seed N] [--check-content]";

    private static int Main(string[] args)
    {
        var options = new LocalServerOptions();
        var checkContent = false;
        for (var i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Advances i when it takes a value, so the loop does not read that value as an option.
            // At the end, or before another "--" argument, it returns null and leaves i alone:
            // "--data-dir --dev-mode" fails instead of naming a directory "--dev-mode". "--seed
            // -5" still works, as only a double dash is excluded.
            string? Value() => i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            switch (arg)
            {
                case "--check-content":
                    checkContent = true;
                    break;
                case "--dev-mode":
                    options.DevMode = true;
                    break;
                case "--port":
                    // A missing value arrives as null and fails to parse. NumberStyles.None allows
                    // digits only, so "-1" fails here, while 70000 parses and is stopped by the
                    // upper bound.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
                        return Fail("--port takes a number 0..65535");
                    options.Port = port;
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return Fail("--seed takes a whole number");
                    options.Seed = seed;
                    break;
                case "--data-dir":
                    options.DataDirectory = Value();
                    if (options.DataDirectory == null)
                        return Fail("--data-dir takes a directory");
                    break;
                case "--content-dir":
                    options.ContentDirectory = Value();
                    if (options.ContentDirectory == null)
                        return Fail("--content-dir takes a directory");
                    break;
                case "--control-socket":
                    options.ControlSocketPath = Value();
                    if (options.ControlSocketPath == null)
                        return Fail("--control-socket takes a path");
                    break;
                default:
                    return Fail($"unknown argument: {arg}");
            }
        }

        // Decided after the loop, so a --content-dir that follows --check-content still counts.
        if (checkContent)
            return CheckContent(options.ContentDirectory ?? ServerContent.DefaultDirectory);
        return Serve(options);
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage);
        return 2;
    }

    private static int CheckContent(string directory)
    {
        var problems = ServerContent.Check(directory);
        foreach (var problem in problems)
            Console.Error.WriteLine(problem);
        if (problems.Count > 0)
            return 1;
        Console.WriteLine("content ok");
        return 0;
    }

    private static int Serve(LocalServerOptions options)
    {
        LocalServer server;
        try
        {
            server = LocalServer.StartAsync(options).GetAwaiter().GetResult();
        }
        catch (ServerStartException ex)
        {
            Console.Error.WriteLine("cannot start: " + ex.Message);
            return 1;
        }

        using var quit = new ManualResetEventSlim();
        void OnSignal(PosixSignalContext context)
        {
            // Cancels the default handling, which would end the process before Main could reach
            // StopAsync.
            context.Cancel = true;
            quit.Set();
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        // Printed only once both handlers are registered, so a parent process may send a signal as
        // soon as it reads the line.
        Console.Out.WriteLine("LISTENING " + server.Address);
        Console.Out.Flush();
        quit.Wait();
        server.StopAsync().GetAwaiter().GetResult();
        return 0;
    }
}
