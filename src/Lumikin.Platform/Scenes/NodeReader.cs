using System.Text.RegularExpressions;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Lumikin.Platform;

/// <summary>
/// Turns the text of a content file into a tree of nodes. It reads the YAML parser's events and
/// keeps the open maps and lists on a stack of its own, so that a file nested absurdly deep is
/// refused at the limit instead of exhausting the call stack. Anchors and aliases, which scenes
/// never need and which let a small file stand for an enormous tree, are refused outright.
/// </summary>
internal static class NodeReader
{
    public static Node Read(string text, string file)
    {
        var parser = new Parser(new StringReader(text));
        var open = new Stack<Node>();
        var pendingKey = new Stack<string>();   // per open map: the key waiting for its value
        var keysSeen = new Stack<HashSet<string>>();
        Node root = null;
        int line = 1;

        void Add(Node n)
        {
            if (open.Count == 0) { root = n; return; }
            var parent = open.Peek();
            if (parent.Type == Node.Kind.List) { parent.Items.Add(n); return; }
            var key = pendingKey.Pop();
            if (key == null)
            {
                if (n.Type != Node.Kind.Scalar || n.Value == null) throw new SceneFileException(file, n.Line, "a key must be a plain word");
                if (!keysSeen.Peek().Add(n.Value)) throw new SceneFileException(file, n.Line, $"key '{n.Value}' appears twice");
                pendingKey.Push(n.Value);
            }
            else
            {
                parent.Entries.Add((key, n));
                pendingKey.Push(null);
            }
        }

        void Open(Node n)
        {
            if (open.Count >= ContentLimits.MaxNesting)
                throw new SceneFileException(file, n.Line, $"maps and lists nest deeper than {ContentLimits.MaxNesting} levels");
            open.Push(n);
            if (n.Type == Node.Kind.Map) { pendingKey.Push(null); keysSeen.Push(new HashSet<string>(StringComparer.Ordinal)); }
        }

        void Close()
        {
            var n = open.Pop();
            if (n.Type == Node.Kind.Map) { pendingKey.Pop(); keysSeen.Pop(); }
            Add(n);
        }

        try
        {
            while (root == null && parser.MoveNext())
            {
                var ev = parser.Current;
                line = (int)ev.Start.Line;
                if (ev is AnchorAlias)
                    throw new SceneFileException(file, line, "aliases ('*name') are not used in scenes; write the value out");
                if (ev is NodeEvent ne && !ne.Anchor.IsEmpty)
                    throw new SceneFileException(file, line, "anchors ('&name') are not used in scenes; write the value out");
                switch (ev)
                {
                    case Scalar s:
                        bool quoted = s.Style is ScalarStyle.SingleQuoted or ScalarStyle.DoubleQuoted or ScalarStyle.Literal or ScalarStyle.Folded;
                        var value = !quoted && (s.Value is "" or "~" or "null" or "Null" or "NULL") ? null : s.Value;
                        Add(new Node { Type = Node.Kind.Scalar, Value = value, Quoted = quoted, File = file, Line = line });
                        break;
                    case MappingStart:
                        Open(new Node { Type = Node.Kind.Map, Entries = new(), File = file, Line = line });
                        break;
                    case SequenceStart:
                        Open(new Node { Type = Node.Kind.List, Items = new(), File = file, Line = line });
                        break;
                    case MappingEnd or SequenceEnd:
                        Close();
                        break;
                }
            }
        }
        catch (SceneFileException) { throw; }
        catch (YamlException e)
        {
            var msg = e.InnerException?.Message ?? e.Message;
            // YamlDotNet prefixes its messages with the position; keep just the words.
            msg = Regex.Replace(msg, @"^\(Line: \d+, Col: \d+, Idx: \d+\) - \(Line: \d+, Col: \d+, Idx: \d+\): ", "");
            throw new SceneFileException(file, (int)e.Start.Line, "syntax: " + msg);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The parser gives up on some broken files (a '[' left open across lines) without
            // saying where; the last place it reached is the best line there is.
            throw new SceneFileException(file, line, "syntax: the text cannot be read from here on (is a '[', '{' or quote left open?)");
        }
        if (root == null) throw new SceneFileException(file, 1, "the file is empty");
        return root;
    }
}
