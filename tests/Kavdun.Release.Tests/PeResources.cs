using System.Buffers.Binary;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Kavdun.Release.Tests;

/// <summary>
/// The Win32 resources of a Windows program, read back as Explorer reads them: the resource tree of the PE file,
/// each leaf by its type and name (the first language), the icon group with its images, and the version details.
/// </summary>
public sealed class PeResources
{
    public const int Icon = 3, IconGroup = 14, Version = 16, Manifest = 24;
    private readonly Dictionary<(int Type, string Name), byte[]> leaves = new();

    public PeResources(byte[] program)
    {
        using var pe = new PEReader(new MemoryStream(program));
        var directory = pe.PEHeaders.PEHeader!.ResourceTableDirectory;
        if (directory.Size == 0) return;
        int start = directory.RelativeVirtualAddress;
        var section = pe.GetSectionData(start).GetContent().ToArray();
        byte[] At(int rva, int size) => section.AsSpan(rva - start, size).ToArray();

        // three levels: type, name, language; an entry's high bit says a directory follows, a name's a string
        foreach (var (type, typeDir) in Entries(section, 0))
        foreach (var (name, nameDir) in Entries(section, typeDir & 0x7FFFFFFF))
        {
            var (_, leaf) = Entries(section, nameDir & 0x7FFFFFFF).First();
            int rva = BinaryPrimitives.ReadInt32LittleEndian(section.AsSpan(leaf)), size = BinaryPrimitives.ReadInt32LittleEndian(section.AsSpan(leaf + 4));
            leaves[(int.Parse(type.TrimStart('#'), System.Globalization.CultureInfo.InvariantCulture), name)] = At(rva, size);
        }
    }

    public IEnumerable<(int Type, string Name)> Keys => leaves.Keys;

    public byte[]? Find(int type, string name) => leaves.GetValueOrDefault((type, name));

    public IEnumerable<byte[]> OfType(int type) => leaves.Where(l => l.Key.Type == type).Select(l => l.Value);

    /// <summary>The images of the first icon group, in its order, with the size it gives each.</summary>
    public List<(int Size, byte[] Image)> IconImages()
    {
        var group = OfType(IconGroup).First();
        int count = BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(4));
        var images = new List<(int, byte[])>();
        for (int i = 0; i < count; i++)
        {
            var e = group.AsSpan(6 + 14 * i, 14);
            int id = BinaryPrimitives.ReadUInt16LittleEndian(e[12..]);
            images.Add((e[0] == 0 ? 256 : e[0], Find(Icon, "#" + id) ?? throw new InvalidDataException($"the group names icon {id}, which is not there")));
        }
        return images;
    }

    /// <summary>The version details: the four numbers of the file's version, and every string of every table.</summary>
    public (string FileVersion, Dictionary<string, string> Strings) VersionInfo()
    {
        var root = Block(OfType(Version).First(), 0);
        if (root.Key != "VS_VERSION_INFO" || BinaryPrimitives.ReadUInt32LittleEndian(root.Value) != 0xFEEF04BD)
            throw new InvalidDataException("not a version resource");
        uint ms = BinaryPrimitives.ReadUInt32LittleEndian(root.Value.AsSpan(8)), ls = BinaryPrimitives.ReadUInt32LittleEndian(root.Value.AsSpan(12));
        var strings = new Dictionary<string, string>();
        foreach (var table in root.Children.Where(c => c.Key == "StringFileInfo").SelectMany(c => c.Children))
        foreach (var s in table.Children)
            strings[s.Key] = Encoding.Unicode.GetString(s.Value).Split('\0')[0];
        return ($"{ms >> 16}.{ms & 0xFFFF}.{ls >> 16}.{ls & 0xFFFF}", strings);
    }

    private static IEnumerable<(string Name, int Offset)> Entries(byte[] section, int at)
    {
        int named = BinaryPrimitives.ReadUInt16LittleEndian(section.AsSpan(at + 12)), ids = BinaryPrimitives.ReadUInt16LittleEndian(section.AsSpan(at + 14));
        for (int i = 0; i < named + ids; i++)
        {
            int entry = at + 16 + 8 * i;
            uint name = BinaryPrimitives.ReadUInt32LittleEndian(section.AsSpan(entry));
            int offset = BinaryPrimitives.ReadInt32LittleEndian(section.AsSpan(entry + 4));
            string key;
            if ((name & 0x80000000) != 0)
            {
                int s = (int)(name & 0x7FFFFFFF);
                key = Encoding.Unicode.GetString(section, s + 2, 2 * BinaryPrimitives.ReadUInt16LittleEndian(section.AsSpan(s)));
            }
            else key = "#" + name;
            yield return (key, offset);
        }
    }

    private sealed record VersionBlock(string Key, byte[] Value, List<VersionBlock> Children);

    /// <summary>One block of the version resource: its length, its value's length (in characters for text), its
    /// kind, its key, then its value and its children, each on a four-byte boundary.</summary>
    private static VersionBlock Block(byte[] data, int at)
    {
        int length = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at));
        int valueLength = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at + 2));
        bool text = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at + 4)) == 1;
        int end = Math.Min(at + length, data.Length), p = at + 6;
        var key = new StringBuilder();
        for (; BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(p)) != 0; p += 2) key.Append((char)BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(p)));
        p = Align(p + 2);
        int valueBytes = Math.Min(text ? 2 * valueLength : valueLength, end - p);
        var value = data.AsSpan(p, valueBytes).ToArray();
        p = Align(p + valueBytes);
        var children = new List<VersionBlock>();
        while (p + 6 < end)
        {
            int childLength = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(p));
            if (childLength == 0) break;
            children.Add(Block(data, p));
            p = Align(p + childLength);
        }
        return new VersionBlock(key.ToString(), value, children);
    }

    private static int Align(int at) => (at + 3) & ~3;
}
