/*
 * Runs the chat filter on short texts and compares the masked result with the expected string.
 * Most tests get their filter from Make, which sets words and options and then has the lookup tree
 * built, and follow it with FilterString or ApplyFilterDirtyString. The last two tests use the
 * static members instead: the shared instance behind ChatFilter.Filter and the reader for word
 * list files. xUnit creates the class anew for each case, so a case starts with its own TestWorld,
 * which Dispose ends.
 */
using Skidline.Engine.Logging;
using Skidline.Game.Multiplayer.Filter;
using Skidline.TestSupport;

namespace Skidline.Game.Tests.Multiplayer;

public sealed class ChatFilterTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// An empty words array means the single word "bad", while an empty string inside the array is
    /// passed on as a word. The configure callback runs after the list is set, so it can override
    /// the list as well as the options.
    /// </summary>
    private ChatFilter Make(Action<ChatFilter>? configure = null, params string[] words)
    {
        ChatFilter f = _world.Create("Chat Filter").AddComponent<ChatFilter>();
        f.dirtyWordList = words.Length == 0 ? ["bad"] : [.. words];
        configure?.Invoke(f);
        // The tree is built last because it has to take in the words and options set above.
        f.GenerateTree();
        return f;
    }

    /// <summary>
    /// Masking puts one dot per input character, so "b.a.d" gives five dots, separators included.
    /// In "a bad day" the first space, "bad", the second space and the d of "day" are covered, six
    /// characters, which leaves "a......ay". In "bad guy" the g neither repeats nor continues the
    /// word, so the space survives.
    /// </summary>
    [Theory]
    [InlineData("BAD", "...")]
    [InlineData("baaad", ".....")]
    [InlineData("b@d", "...")]
    [InlineData("b4d", "...")]
    [InlineData("b@@d", "....")]
    [InlineData("b.a.d", ".....")]
    [InlineData("bad!", "....")]
    [InlineData("bad guy", "... guy")]
    [InlineData("badge", "...ge")]
    // Non-letters are walked over before a word too, and a repeated letter after a gap still stretches it.
    [InlineData("a bad", "a....")]
    [InlineData("a bad day", "a......ay")]
    [InlineData("good", "good")]
    [InlineData("", "")]
    public void Defaults(string input, string expected)
    {
        FilterResult r = Make().FilterString(input);
        Assert.Equal(expected, r.output);
        // The dirty flag has to agree with the text: set when something was masked, clear for
        // "good" and for empty input.
        Assert.Equal(expected != input, r.dirty);
    }

    /// <summary>
    /// The boundary is checked at the end of the word, not at its start, so "xbad" is still masked.
    /// "bad guy" passes because broken-apart matching walks over the space and finds the g, as if
    /// the word went on.
    /// </summary>
    [Theory]
    [InlineData("badge", "badge")]
    [InlineData("bad guy", "bad guy")]
    [InlineData("xbad", "x...")]
    [InlineData("bad", "...")]
    public void WholeWordsOnly(string input, string expected) =>
        Assert.Equal(expected, Make(f => f.onlyFilterWholeWords = true).FilterString(input).output);

    /// <summary>
    /// With broken-apart matching off, the space does end the word, so the text that passes above
    /// is masked here.
    /// </summary>
    [Fact]
    public void WholeWordsWithoutBrokenApartStopsAtTheSpace() =>
        Assert.Equal("... guy", Make(f => { f.onlyFilterWholeWords = true; f.filterBrokenApartWords = false; }).FilterString("bad guy").output);

    [Theory]
    [InlineData("b.a.d", "b.a.d")]
    [InlineData("bad guy", "... guy")]
    public void WithoutBrokenApart(string input, string expected) =>
        Assert.Equal(expected, Make(f => f.filterBrokenApartWords = false).FilterString(input).output);

    /// <summary>
    /// Both inputs that must pass here are masked under the defaults. The plain "bad" at the end
    /// proves that the tree does hold the word.
    /// </summary>
    [Fact]
    public void WithoutStretchOrLeetOnlyThePlainWordMatches()
    {
        ChatFilter f = Make(f => { f.stretchedLanguage = false; f.leetSpeak = false; });
        Assert.Equal("baaad", f.FilterString("baaad").output);
        Assert.Equal("b@d", f.FilterString("b@d").output);
        Assert.Equal("...", f.FilterString("bad").output);
    }

    /// <summary>
    /// The equivalence holds in both directions: a space in the word matches an underscore in the
    /// text, and the reverse, the latter even with leetSpeak off.
    /// </summary>
    [Fact]
    public void UnderscoreStandsForSpace()
    {
        Assert.Equal(".......", Make(null, "bad guy").FilterString("bad_guy").output);
        Assert.Equal(".......", Make(f => f.leetSpeak = false, "bad_guy").FilterString("bad guy").output);
    }

    [Fact]
    public void KeepFirstAndLastLetter()
    {
        // Keeping both ends of "bad" leaves one letter to mask. In "x" the first letter is also
        // the last, so nothing is masked, the result is not dirty and a warning is logged.
        ChatFilter f = Make(f => { f.keepFirstLetter = true; f.keepLastLetter = true; }, "bad", "x");
        Assert.Equal("b.d", f.FilterString("bad").output);
        FilterResult one = f.FilterString("x");
        Assert.Equal("x", one.output);
        Assert.False(one.dirty);
        Assert.True(_world.LogSink.Contains(LogLevel.Warning, "Whole dirty word kept likely"));
    }

    [Fact]
    public void AsteriskSticks()
    {
        ChatFilter f = Make(f => f.filterMode = FilterMode.Asterisk);
        Assert.Equal("***", f.FilterString("bad").output);
        Assert.Equal('*', f.replacementChar);
    }

    /// <summary>
    /// The lengths lie below, at and beyond one slice of 15. With 40 characters the slices start at
    /// 0, 15 and 30, and neighbours across those joins may be equal, so the loop skips them.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(15)]
    [InlineData(40)]
    public void BleepSymbolsHaveNoEqualNeighboursInsideASlice(int n)
    {
        ChatFilter f = Make(f => f.filterMode = FilterMode.BleepSymbols);
        string s = f.ApplyFilterDirtyString(new string('a', n));
        Assert.Equal(n, s.Length);
        Assert.All(s, c => Assert.Contains(c, "!@#$%*"));
        for (int i = 1; i < n; i++)
        {
            if (i % 15 != 0)
            {
                Assert.NotEqual(s[i - 1], s[i]);
            }
        }

        Assert.Equal(100, f.bleepString.Length);
    }

    /// <summary>
    /// The e is repeated until the output is as long as the input: eight letters give "bleeeeep".
    /// It does not shrink below "bleep", so three letters become five.
    /// </summary>
    [Theory]
    [InlineData("bad", "bleep")]
    [InlineData("baaaad", "bleeep")]
    [InlineData("baaaaaad", "bleeeeep")]
    public void StretchWord(string input, string expected) =>
        Assert.Equal(expected, Make(f => f.filterMode = FilterMode.StretchWord).FilterString(input).output);

    /// <summary>
    /// One pattern has no asterisk, the other has no letter before it to repeat. In both cases the
    /// field itself is overwritten with "blee*p", and a warning is logged.
    /// </summary>
    [Theory]
    [InlineData("bleep", "found no carat")]
    [InlineData("*bleep", "A char must precede the carat")]
    public void BadStretchPatternFallsBack(string pattern, string warning)
    {
        ChatFilter f = Make(f => { f.filterMode = FilterMode.StretchWord; f.stretchWord = pattern; });
        Assert.Equal("bleep", f.FilterString("bad").output);
        Assert.Equal("blee*p", f.stretchWord);
        Assert.True(_world.LogSink.Contains(LogLevel.Warning, warning));
    }

    [Fact]
    public void EmptyWordsAreIgnored()
    {
        ChatFilter f = Make(null, "", "bad");
        Assert.Equal("...", f.FilterString("bad").output);
        Assert.Equal("good", f.FilterString("good").output);
    }

    [Fact]
    public void StaticFilterUsesTheOneInstanceAndASecondOneGoesAway()
    {
        // This call has to come before Make, while no filter exists: the answer is an empty output
        // and a logged error, not an exception.
        Assert.Equal(string.Empty, ChatFilter.Filter("bad").output);
        Assert.True(_world.LogSink.Contains(LogLevel.Error, "No ChatFilter has been created."));

        ChatFilter first = Make();
        ChatFilter second = _world.Create("Another Filter").AddComponent<ChatFilter>();
        // The frame lets the removal of the second filter take effect before it is checked.
        _world.Frames(1);
        Assert.Same(first, ChatFilter.Global);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Equal("...", ChatFilter.Filter("bad").output);
    }

    [Fact]
    public void WordListFileSkipsBlanksAndComments()
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "words.txt");
        // The blank line and the # line are dropped and "  worse  " is trimmed. A missing file
        // gives an empty list.
        File.WriteAllLines(path, ["# list", "bad", "", "  worse  "]);
        Assert.Equal(["bad", "worse"], ChatFilter.ReadWordList(path));
        Assert.Empty(ChatFilter.ReadWordList(Path.Combine(dir.Path, "missing.txt")));
    }
}
