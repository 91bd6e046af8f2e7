using System.Text.Json;

namespace Mervane.WebPlatform.Dataset;

/// <summary>
/// One forward pass over a filter tree (UTF-8 JSON, read in chunks, never held whole): every element under
/// "sites", "buildings", "storeys" and "elements" with an id, and where its "properties" array lies in the
/// tree, in the order the elements open. The same rules as a full parse: comments and trailing commas are
/// refused, nesting is bounded as the parser bounds it.
/// </summary>
internal static class TreeIndex
{
    private enum Kind
    {
        Other,
        Filter,
        Site,
        Building,
        Storey,
        Element,
    }

    /// <summary>Each element's id and the byte range of its properties array (an empty range when it has none).</summary>
    public static List<(string Id, long Start, long End)> Elements(Stream tree)
    {
        var found = new List<(long Opened, string Id, long Start, long End)>();
        var frames = new List<Frame>();
        var state = new JsonReaderState();
        byte[] buffer = new byte[1 << 20];
        int filled = 0;
        long origin = 0;
        bool final = false;
        while (true)
        {
            while (!final && filled < buffer.Length)
            {
                int read = tree.Read(buffer, filled, buffer.Length - filled);
                if (read == 0)
                    final = true;
                filled += read;
            }

            var reader = new Utf8JsonReader(buffer.AsSpan(0, filled), final, state);
            while (reader.Read())
            {
                long at = origin + reader.TokenStartIndex;
                Frame? top = frames.Count > 0 ? frames[^1] : null;
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        top!.Member = reader.GetString();
                        break;
                    case JsonTokenType.StartObject:
                        frames.Add(new Frame { Kind = top is null ? Kind.Filter : top.IsArray ? top.Items : Kind.Other, Opened = at });
                        break;
                    case JsonTokenType.StartArray:
                        var array = new Frame { IsArray = true, Items = top is { IsArray: false } ? ItemsOf(top.Kind, top.Member) : Kind.Other };
                        if (top is { IsArray: false, Kind: Kind.Element, Member: "properties" })
                        {
                            array.PropertiesOf = top;
                            array.Opened = at;
                        }

                        frames.Add(array);
                        break;
                    case JsonTokenType.EndArray:
                        Frame closed = frames[^1];
                        frames.RemoveAt(frames.Count - 1);
                        if (closed.PropertiesOf is { } owner)
                            (owner.PropertiesStart, owner.PropertiesEnd) = (closed.Opened, at + 1);
                        break;
                    case JsonTokenType.EndObject:
                        Frame element = frames[^1];
                        frames.RemoveAt(frames.Count - 1);
                        if (element.Kind == Kind.Element && element.Id is not null)
                            found.Add((element.Opened, element.Id, element.PropertiesStart, element.PropertiesEnd));
                        break;
                    case JsonTokenType.String when top is { IsArray: false, Kind: Kind.Element, Member: "id" }:
                        top.Id = reader.GetString();
                        break;
                    case JsonTokenType.String or JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False or JsonTokenType.Null
                        when top is { IsArray: false, Kind: Kind.Element, Member: "id" }:
                        top.Id = null;
                        break;
                    case JsonTokenType.Null when top is { IsArray: false, Kind: Kind.Element, Member: "properties" }:
                        (top.PropertiesStart, top.PropertiesEnd) = (0, 0);
                        break;
                }
            }

            if (final)
                break;
            state = reader.CurrentState;
            int consumed = (int)reader.BytesConsumed;
            if (consumed == 0 && filled == buffer.Length)
                Array.Resize(ref buffer, buffer.Length * 2);
            Buffer.BlockCopy(buffer, consumed, buffer, 0, filled - consumed);
            filled -= consumed;
            origin += consumed;
        }

        // an element and its parts are listed as a full parse lists them: the element first
        return found.OrderBy(e => e.Opened).Select(e => (e.Id, e.Start, e.End)).ToList();
    }

    private static Kind ItemsOf(Kind owner, string? member) => (owner, member) switch
    {
        (Kind.Filter, "sites") => Kind.Site,
        (Kind.Site, "buildings") => Kind.Building,
        (Kind.Building, "storeys") => Kind.Storey,
        (Kind.Storey or Kind.Element, "elements") => Kind.Element,
        _ => Kind.Other,
    };

    private sealed class Frame
    {
        public Kind Kind;
        public bool IsArray;
        public Kind Items;
        public string? Member;
        public long Opened;
        public string? Id;
        public long PropertiesStart;
        public long PropertiesEnd;
        public Frame? PropertiesOf;
    }
}
