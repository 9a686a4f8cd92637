/*
 * Checks Damage.Apply, which returns a damaged copy of a byte array for a named kind, and
 * SecretScan.Forms, which lists the spellings under which a secret is searched for.
 */
namespace QM.Bench.Reliability.Tests;

public class DamageTests
{
    /// <summary>
    /// Each byte equals its own index, 0 to 100, so a changed position is easy to name. The odd
    /// length pins the rounding: 101 / 2 gives 50, both for the middle flip and for the cut.
    /// </summary>
    static readonly byte[] File = Enumerable.Range(0, 101).Select(i => (byte)i).ToArray();

    [Theory]
    [InlineData("flip-first", 0)]
    [InlineData("flip-middle", 50)]
    [InlineData("flip-last", 100)]
    public void A_flip_changes_exactly_the_named_byte(string kind, int at)
    {
        var damaged = Damage.Apply(kind, File);
        Assert.Equal(File.Length, damaged.Length);
        var changed = Enumerable.Range(0, File.Length).Where(i => damaged[i] != File[i]).ToList();
        Assert.Equal([at], changed);
        Assert.Equal((byte)at, File[at]); // the source is left whole
    }

    [Fact]
    public void Half_and_empty_cut_the_file()
    {
        Assert.Equal(File[..50], Damage.Apply("half", File));
        Assert.Empty(Damage.Apply("empty", File));
    }

    [Fact]
    public void A_hex_secret_is_found_as_the_base64_of_its_bytes()
    {
        const string password = "00ff10203040506070800aabbccddeeff00112233445566778899aabbccddeef";
        // The 64 hex digits decode to 32 bytes, whose base64 is 44 characters with one "=" of
        // padding. The form looked up has that padding trimmed, leaving 43.
        string raw64 = Convert.ToBase64String(Convert.FromHexString(password)).TrimEnd('=');
        Assert.Contains(raw64, SecretScan.Forms(password));
        Assert.Contains(password.ToUpperInvariant(), SecretScan.Forms(password));
    }
}
