/*
 * Checks that the game still shows English when the English table file is unusable, and that an
 * oversized table is not read whole. Damage spoils the fixture's file before Load builds the
 * labels, because the tables are read only at first use. The shown texts are then compared with
 * Shipped, the table read from the real files. The log must hold one error with the reason, and
 * the bytes allocated on the test's thread must stay within a multiple of the reader's limit.
 */
using Railspin.Engine;

namespace Railspin.Game.Tests.Localization;

/// <summary>The English built into the game, for an English table beside it that cannot be read; and tables read no further than their limit.</summary>
[Collection("GameStatics")]
public sealed class BuiltInEnglishTests
{
    /// <summary>
    /// The expected texts, read by the game's own Controller from the resources beside the test
    /// assembly, which no test here damages.
    /// </summary>
    private static readonly Dictionary<string, string?> Shipped =
        new Controller(TextResources.BesideAssembly(AppContext.BaseDirectory)).ConvertToDict("English");

    [Fact]
    public void The_built_in_english_is_the_shipped_english_table()
    {
        // The count keeps two empty tables from passing as equal. Both sides are sorted by key
        // because a Dictionary promises no order.
        Dictionary<string, string?> builtIn = Controller.BuiltInEnglish();
        Assert.True(builtIn.Count > 100);
        Assert.Equal(Shipped.OrderBy(p => p.Key, StringComparer.Ordinal), builtIn.OrderBy(p => p.Key, StringComparer.Ordinal));
    }

    /// <summary>Writes the damage into the fixture's English table.</summary>
    private static void Damage(LocalizationFixture f, string how)
    {
        string path = Path.Combine(f.Folder, "EnglishLocalization.json");
        string whole = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Localization", "EnglishLocalization.json"));
        switch (how)
        {
            case "cut":
                File.WriteAllText(path, whole[..(whole.Length / 2)]);
                break;
            case "empty":
                File.WriteAllText(path, "");
                break;
            case "missing":
                File.Delete(path);
                break;
            case "repeated key":
                File.WriteAllText(path, LocalizationFixture.Table(("menu_exit", "Exit"), ("menu_exit", "Leave")));
                break;
            case "over the limit":
                using (var fs = new FileStream(path, FileMode.Create))
                {
                    // The file begins like a real table and is one byte longer than the limit, so
                    // it must be refused for its size and not for its first bytes.
                    fs.Write("{\"data\": ["u8);
                    fs.SetLength(LocalizeJsonReader.MaxTableBytes + 1L);
                }

                break;
            case "3 GB":
                using (var fs = new FileStream(path, FileMode.Create))
                {
                    // 3 * 2^30 is 3221225472 bytes, more than an int can hold; without the L the
                    // shift would wrap to a negative length.
                    fs.SetLength(3L << 30); // sparse: no disk is used
                }

                break;
            case "a named pipe":
                // mkfifo fails on a path that exists, so the table goes first. Opening a pipe that
                // has no writer blocks, so a reader that did not check the kind of file would hang
                // this test.
                File.Delete(path);
                var start = new System.Diagnostics.ProcessStartInfo("mkfifo") { ArgumentList = { path } };
                using (var mkfifo = System.Diagnostics.Process.Start(start)!)
                {
                    // ExitCode throws while the process still runs, so the wait has to be tested
                    // first.
                    Assert.True(mkfifo.WaitForExit(10_000) && mkfifo.ExitCode == 0, "mkfifo failed");
                }

                break;
        }
    }

    [Theory]
    [InlineData("cut", "is not a table")]
    [InlineData("empty", "is not a table")]
    [InlineData("missing", "was not found")]
    [InlineData("repeated key", "repeats the key")]
    [InlineData("over the limit", "is larger than")]
    [InlineData("3 GB", "is larger than")]
    [InlineData("a named pipe", "not a plain file")]
    public void A_damaged_english_table_still_shows_english_with_one_log_line(string how, string reason)
    {
        using var f = new LocalizationFixture("en");
        Damage(f, how);
        // This counter only grows and covers this thread alone, so the difference taken after Load
        // is what loading allocated here.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        f.Load(rt =>
        {
            LocalizationFixture.Label(rt, "Exit", "menu_exit");
            LocalizationFixture.Label(rt, "Title", "consent_first_title");
        });
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Equal(Shipped["menu_exit"], f.Shown("Exit"));
        Assert.Equal(Shipped["consent_first_title"], f.Shown("Title"));
        // Two labels need the table, yet the failure is logged once.
        string error = Assert.Single(f.Errors);
        Assert.Contains("\"EnglishLocalization\"", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.EndsWith(Locate.BuiltInEnglishLine, error, StringComparison.Ordinal);

        // Read no further than the limit, whatever the file's size.
        Assert.InRange(allocated, 0, 8L * LocalizeJsonReader.MaxTableBytes);

        // A language whose table lacks a key takes it from the same built-in English, without another line.
        f.WriteTable("German", ("greeting", "Hallo"));
        // The German table written above holds only greeting, so menu_exit must come from the
        // fallback.
        LocalizeTextsBase.SetCurrentLanguage(LanguageCode.German);
        Assert.Equal(Shipped["menu_exit"], f.Shown("Exit"));
        Assert.Single(f.Errors, e => e.Contains("EnglishLocalization", StringComparison.Ordinal));
    }

    [Fact]
    public void A_huge_table_of_another_language_is_refused_without_reading_it_whole()
    {
        using var f = new LocalizationFixture("en");
        f.Load(rt => LocalizationFixture.Label(rt, "Hello", "greeting"));
        // Keep the very dictionary in use: a refused switch must leave this same object in place,
        // not an equal copy, and the label must go on showing the English word.
        Dictionary<string, string?> english = Locate.CurrentLanguageStrings;
        using (var fs = new FileStream(Path.Combine(f.Folder, "GermanLocalization.json"), FileMode.Create))
        {
            fs.SetLength(3L << 30);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        LocalizeTextsBase.SetCurrentLanguage(LanguageCode.German);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.InRange(allocated, 0, 8L * LocalizeJsonReader.MaxTableBytes);
        Assert.Same(english, Locate.CurrentLanguageStrings);
        Assert.Equal("Hello", f.Shown("Hello"));
        Assert.Single(f.Errors, e => e.Contains($"\"GermanLocalization\" is larger than {LocalizeJsonReader.MaxTableBytes} bytes", StringComparison.Ordinal));
    }
}
