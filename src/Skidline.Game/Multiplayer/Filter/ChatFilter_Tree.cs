namespace Skidline.Game.Multiplayer.Filter;

/// <summary>The word trie: several path characters may lead to one child, and a path may loop back to its node.</summary>
public sealed class Tree
{
    public Tree()
    {
        initNode = new Node('\0', this);
        activeNode = initNode;
    }

    public Node initNode { get; }

    public Node activeNode { get; private set; }

    /// <summary>Every node made while words were added, the root first, in creation order.</summary>
    public List<Node> allNodes { get; } = [];

    public void AddFilter(string word) => initNode.AddString(word);

    /// <summary>The index of the last character of a dirty span starting at <paramref name="index"/>, or -1.</summary>
    public int TraverseFromIndex(string input, int index, bool onlyFindWholeWords, bool filterBrokenApartWords)
    {
        activeNode = initNode;
        int best = -1;
        int i = index;
        while (true)
        {
            if (i >= input.Length)
            {
                int r = activeNode.EndsWord ? i - 1 : -1;
                return r != -1 || onlyFindWholeWords ? r : best;
            }

            char c = input[i];
            Node? next = activeNode.FindNode(c);
            if (next is not null)
            {
                activeNode = next;
                if (!onlyFindWholeWords && activeNode.EndsWord)
                {
                    best = i;
                }

                i++;
                continue;
            }

            if (char.IsLetter(c))
            {
                return onlyFindWholeWords ? -1 : best;
            }

            int end = activeNode.EndsWord ? i - 1 : -1;
            if (!filterBrokenApartWords)
            {
                return end != -1 || onlyFindWholeWords ? end : best;
            }

            if (end != -1)
            {
                best = end;
            }

            i++;
        }
    }
}

/// <summary>A trie node; the i-th child is reached by the i-th path character.</summary>
public sealed class Node
{
    private readonly Tree? _tree;

    public Node(char c, Tree? tree)
    {
        myChar = c;
        _tree = tree;
        tree?.allNodes.Add(this);
    }

    public char myChar { get; }

    public Node[] children { get; private set; } = [];

    public char[] paths { get; private set; } = [];

    /// <summary>An end-of-word marker is a child reached by the character 0.</summary>
    public bool EndsWord => FindNode('\0') is not null;

    public Node? FindNode(char c)
    {
        c = char.ToLowerInvariant(c);
        for (int i = 0; i < paths.Length; i++)
        {
            if (paths[i] == c)
            {
                return children[i];
            }
        }

        return null;
    }

    public bool IfNode(char c) => FindNode(c) is not null;

    public Node AddNode(char c)
    {
        c = char.ToLowerInvariant(c);
        Node? found = FindNode(c);
        if (found is not null)
        {
            return found;
        }

        var node = new Node(c, _tree);
        Append(node, c);
        return node;
    }

    public void AddString(string s)
    {
        Node n = this;
        foreach (char c in s)
        {
            n = n.AddNode(c);
        }

        n.AddNode('\0');
    }

    /// <summary>Adds the path <paramref name="c"/> (as given, not lower-cased) leading to <paramref name="node"/>.</summary>
    public void AddNodeSpecifiedValues(Node node, char c, Tree? tree)
    {
        Append(node, c);
        tree?.allNodes.Add(node);
    }

    public string GetString() => new(paths);

    private void Append(Node node, char c)
    {
        children = [.. children, node];
        paths = [.. paths, c];
    }
}
