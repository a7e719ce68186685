/*
 * Masks listed words in player-typed text. GenerateTree turns dirtyWordList into a trie and then
 * adds extra paths for stretched letters and look-alikes; FilterString walks that trie from
 * successive positions of the text and hands each dirty span to ApplyFilterDirtySubstring, which
 * replaces it according to filterMode. Awake registers one instance as the global filter behind
 * the static Filter, while Detached builds a separate one behind a lock. The tree is a snapshot,
 * so a change to the word list, stretchedLanguage or leetSpeak counts only after GenerateTree runs
 * again.
 */
using System.Text;
using Skidline.Engine;
using Skidline.Engine.Core;

namespace Skidline.Game.Multiplayer.Filter;

public enum FilterMode
{
    SingleChar = 0,
    Asterisk = 1,
    BleepSymbols = 2,
    StretchWord = 3,
}

/// <summary>A filtered text and whether anything in it was replaced.</summary>
public readonly record struct FilterResult(string output, bool dirty)
{
    public static implicit operator string(FilterResult r) => r.output;

    public static implicit operator bool(FilterResult r) => r.dirty;

    public override string ToString() => output;
}

/// <summary>
/// Cleans player-typed text of listed words, also when stretched (baaad), written with look-alikes (b@d)
/// or broken apart (b.a.d). One instance per game runtime serves every scene.
/// </summary>
public sealed class ChatFilter : Component
{
    public const bool StaticAndPersistentFilter = true;

    /// <summary>The word list shipped beside the game; a player may replace it.</summary>
    public const string WordListFile = "wordfilter.txt";

    private const string DefaultStretchWord = "blee*p";
    private static readonly char[] s_bleepSymbols = ['!', '@', '#', '$', '%', '*'];

    private static readonly ClassWide<ChatFilter?> s_global = new("ChatFilter._globalReference");

    /// <summary>Look-alikes: in each entry the first character stands for the second.</summary>
    public static readonly IReadOnlyList<string> leetSpeakDictionary =
    [
        "@a", "0o", "1l", "2z", "3e", "4a", "5s", "6b", "7t", "8b", "9g", "!i", "#h", "$s", "%x", "&g", "(c", ")d",
        "*x", "?d", "[c", "]j", "^a", "{c", "|l", "¡i", "¿j", "¢c", "£l", "¥y", "€e", "+t", "<c", "§s", "©c", "®r",
        "°o", "µu", "¶p", "†t", "ëe", "ƒf", "ßb", "○o", "àa", "áa", "âa", "ãa", "äa", "çc", "èe", "ée", "êe", "ëe",
        "ìi", "íi", "îi", "ïi", "òo", "óo", "ôo", "õo", "öo", "šs", "ùu", "úu", "ûu", "üu", "ýy", "žz", "_ ",
    ];

    public FilterMode filterMode = FilterMode.SingleChar;
    public bool keepFirstLetter;
    public bool keepLastLetter;
    public char replacementChar = '.';
    /// <summary>
    /// The character before the last '*' is the one repeated, so "blee*p" grows from bleep to
    /// bleeep, bleeeep and so on with the length of the span.
    /// </summary>
    public string stretchWord = DefaultStretchWord;
    /// <summary>
    /// Read on each FilterString call, as is filterBrokenApartWords, so changing either needs no
    /// new tree.
    /// </summary>
    public bool onlyFilterWholeWords;
    public bool stretchedLanguage = true;
    public bool leetSpeak = true;
    public bool filterBrokenApartWords = true;
    public List<string> dirtyWordList = [];

    internal string textAreaInput = string.Empty;

    public string bleepString { get; private set; } = string.Empty;
    public bool bleepStringInit { get; private set; }
    public string recordedStretchWord { get; private set; } = string.Empty;
    public string stretchHead { get; private set; } = string.Empty;
    public string stretchTail { get; private set; } = string.Empty;
    public string stretchConcat { get; private set; } = string.Empty;
    public char stretchChar { get; private set; }
    public Tree? myFilterTree { get; private set; }
    /// <summary>
    /// Cleared when FilterString starts and set by the replacing methods; it stays false when a
    /// span was found but kept whole.
    /// </summary>
    public bool dirtyWordFound { get; private set; }

    private bool _stretchRead;

    /// <summary>The process-wide filter of the running game, if one was made.</summary>
    public static ChatFilter? Global => s_global.Value;

    protected override void Awake()
    {
        MakeBleepString();
        ChatFilter? global = s_global.Value;
        // A second live instance gives way to the first and destroys its own scene object before
        // it builds a tree. A destroyed leftover fails IsAlive and is replaced.
        if (global is not null && global != this && global.IsAlive())
        {
            Runtime.Destroy(SceneObject);
            return;
        }

        s_global.Value = this;
        Runtime.Scenes.KeepAcrossLoads(SceneObject);
        GenerateTree();
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate also ends up here, so the reference is cleared only by the instance
        // that holds it.
        if (s_global.Value == this)
        {
            s_global.Value = null;
        }
    }

    public static FilterResult Filter(string input)
    {
        ChatFilter? global = s_global.Value;
        // Without a filter the result is empty text, not the input, so a caller that wants to keep
        // the text checks Global first.
        if (global is null)
        {
            GameRuntime.Current?.Log.Error("No ChatFilter has been created.");
            return new FilterResult(string.Empty, false);
        }

        return global.FilterString(input);
    }

    public void GenerateTree()
    {
        var tree = new Tree();
        foreach (string word in dirtyWordList)
        {
            // An empty word would hang an end marker on the root, which would then count as a
            // finished word before any character matched.
            if (!string.IsNullOrEmpty(word))
            {
                tree.AddFilter(word);
            }
        }

        // Snapshots: the passes below add paths, not nodes, but iterate a copy all the same.
        Node[] nodes = [.. tree.allNodes];
        if (stretchedLanguage)
        {
            foreach (Node n in nodes)
            {
                // The root and the end markers carry the character 0. A loop on it would make the
                // root look like the end of a word, so both are skipped.
                if (n.myChar != '\0')
                {
                    // The node gets a path on its own letter back to itself, so "bad" also takes
                    // "baaad". FindNode returns the first match, so in "ball" the real second 'l'
                    // is reached before the loop.
                    n.AddNodeSpecifiedValues(n, n.myChar, null);
                }
            }
        }

        if (leetSpeak)
        {
            foreach (Node n in nodes)
            {
                foreach (string entry in leetSpeakDictionary)
                {
                    for (int k = 1; k < entry.Length; k++)
                    {
                        Node? child = n.FindNode(entry[k]);
                        if (child is not null)
                        {
                            n.AddNodeSpecifiedValues(child, entry[0], null);
                        }
                    }
                }
            }
        }
        else
        {
            foreach (Node n in nodes)
            {
                // Without look-alikes, a word listed with '_' still matches a space in that place.
                // The "_ " entry of the dictionary works the other way round, for words listed
                // with a space.
                Node? child = n.FindNode('_');
                if (child is not null)
                {
                    n.AddNodeSpecifiedValues(child, ' ', null);
                }
            }
        }

        // Published once complete, so FilterString sees the old tree or the finished new one.
        myFilterTree = tree;
    }

    public FilterResult FilterString(string input)
    {
        Tree? tree = myFilterTree;
        if (tree is null)
        {
            // Nothing to walk: hand the text back as it came.
            Log.Error("The ChatFilter tree has not been generated yet.");
            return new FilterResult(input, false);
        }

        dirtyWordFound = false;
        string text = input;
        // The length is read anew on each pass because a StretchWord replacement can change it.
        // The scan moves on by one character, so the replacement text is examined as well.
        for (int index = 0; index < text.Length; index++)
        {
            int end = tree.TraverseFromIndex(text, index, onlyFilterWholeWords, filterBrokenApartWords);
            if (end != -1)
            {
                text = ApplyFilterDirtySubstring(text, index, end);
            }
        }

        return new FilterResult(text, dirtyWordFound);
    }

    public string ApplyFilterDirtySubstring(string input, int start, int end)
    {
        if (end == -1)
        {
            end = input.Length - 1;
        }

        // The end is inclusive, so keeping a letter moves a bound by one: "a bad b" with span 2 to
        // 4 and keepFirstLetter masks 3 to 4 and gives "a b.. b".
        if (keepLastLetter)
        {
            end--;
        }

        if (keepFirstLetter)
        {
            start++;
        }

        // A one-letter span with either letter kept, or a two-letter span with both, leaves
        // nothing to mask.
        if (end < start)
        {
            Log.Warning("Whole dirty word kept likely because of keepFirstLetter, keepLastLetter, and a really short dirty word?");
            return input;
        }

        dirtyWordFound = true;
        return string.Concat(input.AsSpan(0, start), ApplyFilterDirtyString(input.Substring(start, end - start + 1)), input.AsSpan(end + 1));
    }

    public string ApplyFilterDirtyString(string s)
    {
        dirtyWordFound = true;
        int n = s.Length;
        switch (filterMode)
        {
            case FilterMode.Asterisk:
                replacementChar = '*';
                return new string(replacementChar, n);
            case FilterMode.BleepSymbols:
                return Bleeps(n);
            case FilterMode.StretchWord:
                ReadStretchPattern();
                // With "blee*p" a span of 3 gives the plain "bleep", longer than the span. A span
                // of 8 gives "blee", 8 - 5 = 3 more 'e' and "p", which is 8 characters again.
                return n < stretchWord.Length
                    ? stretchConcat
                    : stretchHead + new string(stretchChar, Math.Max(0, n - stretchConcat.Length)) + stretchTail;
            default:
                return new string(replacementChar, n);
        }
    }

    private string Bleeps(int n)
    {
        if (!bleepStringInit)
        {
            MakeBleepString();
        }

        var sb = new StringBuilder(n);
        int remaining = n;
        while (remaining > 0)
        {
            // The text is pieced together from random slices of the 100 prepared symbols. A length
            // of 40 takes slices of 15, 15 and 10, and a start of at most 100 - len keeps each
            // slice inside the string.
            int len = Math.Min(remaining, 15);
            int from = Runtime.Random.Range(0, 100 - len);
            sb.Append(bleepString, from, len);
            remaining -= len;
        }

        return sb.ToString();
    }

    private void MakeBleepString()
    {
        var sb = new StringBuilder(100);
        sb.Append(DrawSymbol());
        for (int i = 1; i < 100; i++)
        {
            char c = DrawSymbol();
            // Redrawing keeps neighbours different; the loop can end because s_bleepSymbols holds
            // more than one distinct symbol.
            while (c == sb[i - 1])
            {
                c = DrawSymbol();
            }

            sb.Append(c);
        }

        bleepString = sb.ToString();
        bleepStringInit = true;
    }

    private char DrawSymbol() => s_bleepSymbols[Runtime.Random.Range(0, s_bleepSymbols.Length)];

    private void ReadStretchPattern()
    {
        // The pattern is parsed once per instance, at the first StretchWord replacement.
        if (_stretchRead)
        {
            return;
        }

        while (recordedStretchWord != stretchWord)
        {
            int k = stretchWord.LastIndexOf('*');
            // The '*' needs a character before it to repeat, so index 0 is refused like a missing
            // '*'.
            if (k > 0)
            {
                recordedStretchWord = stretchWord;
                stretchChar = stretchWord[k - 1];
                stretchHead = stretchWord[..k];
                stretchTail = stretchWord[(k + 1)..];
                stretchConcat = stretchHead + stretchTail;
                break;
            }

            Log.Warning(k < 0
                ? "ChatFilter using FilterMode.StretchWord found no carat '*'. Reverting to using 'blee*p'."
                : "ChatFilter using badly formatted FilterMode.StretchWord. A char must precede the carat '*'. Reverting to using 'blee*p'.");
            // The default is well formed, so the next turn of the loop parses it and stops.
            stretchWord = DefaultStretchWord;
        }

        _stretchRead = true;
    }

    /// <summary>
    /// The same filter, with the game's settings, outside any scene: a room server runs every nickname it
    /// receives through it, on its own thread.
    /// </summary>
    public static Func<string, string> Detached(IEnumerable<string> words)
    {
        // No scene runs Awake here, so the tree is built by hand. The field defaults apply, and
        // SingleChar with '.' needs nothing from Runtime.
        var filter = new ChatFilter { dirtyWordList = [.. words] };
        filter.GenerateTree();
        var gate = new object();
        return input =>
        {
            // FilterString writes dirtyWordFound on the shared instance, so concurrent callers
            // take turns.
            lock (gate)
            {
                return filter.FilterString(input).output;
            }
        };
    }

    /// <summary>Reads a word list: one word a line; blank lines and lines starting with '#' are skipped.</summary>
    public static List<string> ReadWordList(string path)
    {
        // A missing file gives an empty list, and a tree built from that leaves text unchanged.
        if (!File.Exists(path))
        {
            return [];
        }

        // Trimming comes before the tests, so an indented '#' line is skipped too.
        return [.. File.ReadAllLines(path).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#'))];
    }
}
