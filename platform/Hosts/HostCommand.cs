using System.Globalization;

namespace QM.Platform;

/// <summary>The command-line steps every program on the hosts shares: argument errors and the screenshot check.</summary>
public static class HostCommand
{
    /// <summary>Exit code of a program called with arguments it does not take.</summary>
    public const int UsageExitCode = 64;

    /// <summary>
    /// True when the program is done before it starts: <c>--help</c> prints the usage on standard
    /// output (exit code 0); a parse error or a left-over argument prints the reason and the usage on
    /// standard error (<see cref="UsageExitCode"/>). The caller returns <paramref name="exitCode"/>.
    /// </summary>
    public static bool Answered(HostOptions? options, string? error, string usage, out int exitCode)
    {
        exitCode = 0;
        if (options is { Help: true })
        {
            Console.Out.WriteLine(usage);
            return true;
        }
        exitCode = UsageExitCode;
        return Rejects(options, error, usage);
    }

    /// <summary>
    /// True when parsing failed or arguments are left over; the reason and the usage text then go to
    /// standard error and the caller exits with <see cref="UsageExitCode"/>.
    /// </summary>
    public static bool Rejects(HostOptions? options, string? error, string usage)
    {
        if (options != null && options.Rest.Count == 0)
            return false;
        Console.Error.WriteLine(error ?? "unknown argument: " + options!.Rest[0]);
        Console.Error.WriteLine(usage);
        return true;
    }

    /// <summary>
    /// Exit code of the screenshot check: 0 when <paramref name="path"/> is a readable PNG with at least
    /// <paramref name="minColours"/> distinct colours, 1 when it is missing, unreadable or looks blank.
    /// </summary>
    public static int CheckScreenshot(string path, int minColours)
    {
        var info = ImageFiles.Inspect(path);
        if (info == null)
        {
            Console.Error.WriteLine("screenshot missing or unreadable: " + path);
            return 1;
        }
        var (w, h, colours) = info.Value;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"screenshot {w}x{h}, {colours} distinct colours"));
        if (colours < minColours)
        {
            Console.Error.WriteLine("screenshot looks blank");
            return 1;
        }
        return 0;
    }
}
