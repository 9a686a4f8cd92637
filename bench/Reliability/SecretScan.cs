using System.Text;

namespace QM.Bench.Reliability;

/// <summary>Searches text files for secrets in every form a log might hold them.</summary>
public static class SecretScan
{
    /// <summary>The forms a secret may take in a log: as text, hex of its bytes (both cases), base64.</summary>
    public static IEnumerable<string> Forms(string secret)
    {
        yield return secret;
        var utf8 = Encoding.UTF8.GetBytes(secret);
        yield return Convert.ToHexStringLower(utf8);
        yield return Convert.ToHexString(utf8);
        yield return Convert.ToBase64String(utf8).TrimEnd('=');
        // a secret that is itself hex (a password, a key) also as its raw bytes
        if (secret.Length % 2 == 0 && secret.All(Uri.IsHexDigit))
        {
            var raw = Convert.FromHexString(secret);
            yield return Convert.ToBase64String(raw).TrimEnd('=');
            yield return Convert.ToHexString(raw);
            yield return Convert.ToBase64String(raw).Replace('+', '-').Replace('/', '_').TrimEnd('=');
        }
    }

    /// <summary>Every (file, secret kind) where a form of a secret occurs.</summary>
    public static List<string> Hits(IEnumerable<string> files, IEnumerable<(string Kind, string Secret)> secrets)
    {
        var forms = secrets.Where(s => s.Secret.Length >= 8)
            .SelectMany(s => Forms(s.Secret).Distinct().Select(f => (s.Kind, Form: f)))
            .ToList();
        var hits = new List<string>();
        foreach (var file in files)
        {
            string text = File.ReadAllText(file);
            foreach (var (kind, form) in forms)
            {
                if (text.Contains(form, StringComparison.Ordinal))
                    hits.Add(Path.GetFileName(file) + ": " + kind);
            }
        }
        return hits;
    }
}
