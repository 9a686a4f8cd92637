using QM.Server.Content;

namespace QM.Server;

internal static class Program
{
    private static int Main(string[] args)
    {
        string? contentDir = null;
        var checkContent = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--check-content":
                    checkContent = true;
                    break;
                case "--content-dir" when i + 1 < args.Length:
                    contentDir = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"unknown argument: {args[i]}");
                    return 2;
            }
        }

        if (!checkContent)
        {
            Console.Error.WriteLine("usage: --check-content [--content-dir C]");
            return 2;
        }

        return CheckContent(contentDir ?? ServerContent.DefaultDirectory);
    }

    private static int CheckContent(string directory)
    {
        var problems = ServerContent.Check(directory);
        foreach (var problem in problems)
        {
            Console.Error.WriteLine(problem);
        }

        if (problems.Count > 0)
        {
            return 1;
        }

        Console.WriteLine("content ok");
        return 0;
    }
}
