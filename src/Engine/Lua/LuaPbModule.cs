/*
 * Keeps a registry of schemas and converts between Lua stack values and protobuf bytes by walking
 * message descriptors. Load merges each descriptor set with the files already held, rebuilds every
 * descriptor and refills the lookup tables, so a schema must be loaded before encode or decode can
 * name its types. Encode and WriteValue call each other to turn nested tables into bytes; Decode
 * and ReadValue do the reverse, with DecodeMapEntry handling map pairs. Both directions count
 * depth and work on stack slots, so each helper must leave the stack as its caller expects.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// The scripts' protobuf codec: schemas arrive as serialized descriptor sets (parsed by Google.Protobuf), and
/// messages are encoded from and decoded to plain Lua tables keyed by field name, in the protobuf wire format.
/// Every malformed schema, message or value is a Lua error for the calling script, never a host failure.
/// </summary>
internal sealed class LuaPbModule
{
    /// <summary>
    /// Deepest nesting accepted by both encode and decode. The root message is depth 0 and the
    /// tests use &gt;, so depth 64 still passes and depth 65 is an error.
    /// </summary>
    private const int MaxDepth = 64;
    private readonly LuaEnv env;
    /// <summary>
    /// Raw schema files by file name. They are kept beside the built descriptors because each load
    /// rebuilds from the complete set, which lets a later set import a file from an earlier one.
    /// </summary>
    private readonly Dictionary<string, FileDescriptorProto> files = [];
    /// <summary>
    /// Message types by full name without a leading dot, nested types included, for example
    /// "pkg.Outer.Inner". Lookups must trim the leading dot first.
    /// </summary>
    private readonly Dictionary<string, MessageDescriptor> messages = [];
    private readonly Dictionary<string, EnumDescriptor> enums = [];

    public LuaPbModule(LuaEnv env) => this.env = env;

    /// <summary>
    /// Yields name and callback pairs. Each callback returns how many values it leaves on the Lua
    /// stack as results, so a changed push needs a changed return value, and failures are thrown as
    /// LuaScriptException.
    /// </summary>
    public IEnumerable<(string, LuaCFunction)> Functions()
    {
        yield return ("load", (e, L) =>
        {
            byte[] data = LuaMarshal.ToByteArray(e, L, 1) ?? throw new LuaScriptException("pb.load: bytes expected");
            Load(data);
            lua_pushboolean(L, 1);
            return 1;
        }
        );
        yield return ("loadfile", (e, L) =>
        {
            Load(File.ReadAllBytes(SchemaPath(LuaMarshal.ToStr(L, 1))));
            lua_pushboolean(L, 1);
            return 1;
        }
        );
        yield return ("encode", (e, L) =>
        {
            MessageDescriptor md = Message(LuaMarshal.ToStr(L, 1));
            if (lua_type(L, 2) != TTable)
            {
                throw new LuaScriptException("pb.encode: table expected for " + md.FullName);
            }
            PushBytes(L, Encode(L, 2, md, 0));
            return 1;
        }
        );
        yield return ("decode", (e, L) =>
        {
            MessageDescriptor md = Message(LuaMarshal.ToStr(L, 1));
            // A null result from the conversion counts as an empty message, so the script gets a
            // table of defaults instead of an error.
            byte[] data = LuaMarshal.ToByteArray(e, L, 2) ?? [];
            // Reserves stack for the whole recursion at once, 64 * 4 + 8 = 264 slots. A level
            // entered through a map holds four: its own table, the map's table, and the entry's
            // key and value. Raising the slots held per level means raising the factor.
            lua_checkstack(L, MaxDepth * 4 + 8);
            Decode(L, data, md, 0);
            return 1;
        }
        );
        yield return ("type", (e, L) =>
        {
            string? name = LuaMarshal.ToStr(L, 1);
            // Accepts the fully qualified form ".pkg.Msg" as well as "pkg.Msg". An unknown name
            // gives nil here, unlike encode and decode, so scripts can test whether a type is
            // loaded.
            if (name is not null && messages.TryGetValue(name.TrimStart('.'), out var md))
            {
                PushString(L, md.FullName);
            }
            else
            {
                lua_pushnil(L);
            }
            return 1;
        }
        );
        yield return ("clear", (e, L) =>
        {
            // The raw files go too; otherwise the next load would merge with them and bring the
            // cleared types back.
            files.Clear();
            messages.Clear();
            enums.Clear();
            return 0;
        }
        );
    }

    private string SchemaPath(string? path)
    {
        // Without a configured root, loadfile is refused before the path is even looked at.
        string root = env.Options.SchemaRoot ?? throw new LuaScriptException("pb.loadfile: no schema folder configured");
        if (string.IsNullOrEmpty(path))
        {
            throw new LuaScriptException("pb.loadfile: path expected");
        }
        string rootFull = Path.GetFullPath(root);
        // GetFullPath resolves ".." segments, so the prefix test below compares the real target:
        // root "/s" with "../x.pb" becomes "/x.pb" and is rejected. An absolute path is accepted
        // if it lies under the root.
        string full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(rootFull, path));
        // The trailing separator matters: with root "/data/pb", a bare prefix test would also
        // accept "/data/pb-old/a.pb".
        string prefix = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        {
            throw new LuaScriptException("pb.loadfile: path outside the schema folder: " + path);
        }
        return full;
    }

    /// <summary>
    /// All or nothing: the new state is built from a copy, and the fields change after the build
    /// has succeeded. A bad set therefore leaves the earlier schemas usable.
    /// </summary>
    private void Load(byte[] data)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(data);
        }
        catch (InvalidProtocolBufferException ex)
        {
            throw new LuaScriptException("pb.load: not a descriptor set: " + ex.Message);
        }
        var merged = new Dictionary<string, FileDescriptorProto>(files);
        foreach (FileDescriptorProto f in set.File)
        {
            // A file with a name already loaded replaces the earlier one, so a script can load a
            // changed schema again.
            merged[f.Name] = f;
        }
        IReadOnlyList<FileDescriptor> built;
        try
        {
            // The builder takes serialized files, so each one is turned back into bytes. A
            // circular import found by Ordered is already a LuaScriptException, which the filter
            // below does not list, so it passes through with its own message.
            built = FileDescriptor.BuildFromByteStrings(Ordered(merged).Select(f => f.ToByteString()));
        }
        catch (Exception ex) when (ex is DescriptorValidationException or ArgumentException or InvalidProtocolBufferException or KeyNotFoundException)
        {
            throw new LuaScriptException("pb.load: bad schema: " + ex.Message);
        }
        files.Clear();
        foreach (var kv in merged)
        {
            files[kv.Key] = kv.Value;
        }
        // Every descriptor was built anew, so the old entries are dropped first. Otherwise types
        // removed from a replaced file would still be found, and old and new descriptors would
        // mix.
        messages.Clear();
        enums.Clear();
        foreach (FileDescriptor fd in built)
        {
            foreach (MessageDescriptor m in fd.MessageTypes)
            {
                AddMessage(m);
            }
            foreach (EnumDescriptor en in fd.EnumTypes)
            {
                enums[en.FullName] = en;
            }
        }
    }

    private void AddMessage(MessageDescriptor m)
    {
        messages[m.FullName] = m;
        // Nested types are registered under their own full names, to any depth, so a script can
        // encode or decode an inner type directly.
        foreach (MessageDescriptor n in m.NestedTypes)
        {
            AddMessage(n);
        }
        foreach (EnumDescriptor en in m.EnumTypes)
        {
            enums[en.FullName] = en;
        }
    }

    /// <summary>Dependencies before dependants, as the descriptor builder requires; missing ones are an error there.</summary>
    private static List<FileDescriptorProto> Ordered(Dictionary<string, FileDescriptorProto> all)
    {
        var result = new List<FileDescriptorProto>();
        // Visit state by file name: absent means not seen, 1 means its imports are being visited,
        // 2 means it is already in the result.
        var state = new Dictionary<string, int>();
        // Depth-first walk that adds a file after its imports. If a imports b, Visit(a) marks a as
        // 1, visits and adds b, then adds a, giving b, a. A file imported twice is added once,
        // because state 2 returns early.
        void Visit(FileDescriptorProto f)
        {
            if (state.TryGetValue(f.Name, out int s))
            {
                if (s == 1)
                {
                    // Meeting a file still in state 1 means the walk came back to it through its
                    // own imports, as in a to b to a. Without this stop the recursion would not
                    // end.
                    throw new LuaScriptException("pb.load: circular import in " + f.Name);
                }
                return;
            }
            state[f.Name] = 1;
            foreach (string dep in f.Dependency)
            {
                if (all.TryGetValue(dep, out var d))
                {
                    Visit(d);
                }
            }
            state[f.Name] = 2;
            result.Add(f);
        }
        foreach (var f in all.Values)
        {
            Visit(f);
        }
        return result;
    }

    /// <summary>
    /// Finds the descriptor or throws, so callers need no null check; a nil name is reported as
    /// "nil".
    /// </summary>
    private MessageDescriptor Message(string? name)
    {
        if (name is not null && messages.TryGetValue(name.TrimStart('.'), out var md))
        {
            return md;
        }
        throw new LuaScriptException("pb: unknown message type " + (name ?? "nil"));
    }

    // ------------------------------------------------------------ encode

    private byte[] Encode(IntPtr L, int idx, MessageDescriptor md, int depth)
    {
        // A table that contains itself would recurse forever; it is stopped here on reaching depth
        // 65.
        if (depth > MaxDepth)
        {
            throw new LuaScriptException("pb.encode: message nested too deep (a cycle?)");
        }
        // The pushes below would shift a relative index, so it is made absolute first.
        idx = AbsIndex(L, idx);
        lua_checkstack(L, 8);
        var ms = new MemoryStream();
        var output = new CodedOutputStream(ms);
        // Walks the schema's fields, not the table's keys, so keys the schema doesn't know are
        // ignored and the output order is fixed by field number. A nil field writes nothing, while
        // an explicit 0 or "" is written.
        foreach (FieldDescriptor f in md.Fields.InFieldNumberOrder())
        {
            int top = lua_gettop(L);
            int t = RawGetField(L, idx, f.Name);
            if (t == TNil)
            {
                lua_settop(L, top);
                continue;
            }
            int v = lua_gettop(L);
            // Map fields also report IsRepeated, so this test has to come first.
            if (f.IsMap)
            {
                ExpectTable(L, v, f);
                MessageDescriptor entry = f.MessageType;
                FieldDescriptor kf = entry.FindFieldByNumber(1);
                FieldDescriptor vf = entry.FindFieldByNumber(2);
                lua_pushnil(L);
                while (lua_next(L, v) != 0)
                {
                    // On the wire a map is a repeated message with the key as field 1 and the
                    // value as field 2. Each pair gets its own buffer because its length must be
                    // written before its bytes.
                    var ems = new MemoryStream();
                    var eo = new CodedOutputStream(ems);
                    WriteField(eo, L, lua_gettop(L) - 1, kf, depth);
                    WriteField(eo, L, lua_gettop(L), vf, depth);
                    eo.Flush();
                    output.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
                    output.WriteBytes(ByteString.CopyFrom(ems.ToArray()));
                    // Pops the value but keeps the key, which lua_next needs to find the following
                    // pair.
                    lua_pop(L, 1);
                }
            }
            else if (f.IsRepeated)
            {
                ExpectTable(L, v, f);
                // The raw length ignores a __len metamethod. Elements 1 to n are written, so named
                // keys in the table are ignored, and in a list with holes n can be any border.
                int n = (int)lua_rawlen(L, v);
                if (f.IsPacked && IsPackable(f.FieldType))
                {
                    var pms = new MemoryStream();
                    var po = new CodedOutputStream(pms);
                    for (int i = 1; i <= n; i++)
                    {
                        lua_rawgeti(L, v, i);
                        WriteValue(po, L, lua_gettop(L), f, depth);
                        lua_pop(L, 1);
                    }
                    // The coded stream buffers its output; without the flush the memory stream
                    // would be missing bytes when it is copied.
                    po.Flush();
                    // An empty packed list is left out entirely instead of being written as a tag
                    // with length 0.
                    if (n > 0)
                    {
                        output.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
                        output.WriteBytes(ByteString.CopyFrom(pms.ToArray()));
                    }
                }
                else
                {
                    for (int i = 1; i <= n; i++)
                    {
                        lua_rawgeti(L, v, i);
                        WriteField(output, L, lua_gettop(L), f, depth);
                        lua_pop(L, 1);
                    }
                }
            }
            else
            {
                WriteField(output, L, v, f, depth);
            }
            lua_settop(L, top);
        }
        output.Flush();
        return ms.ToArray();
    }

    private static void ExpectTable(IntPtr L, int idx, FieldDescriptor f)
    {
        if (lua_type(L, idx) != TTable)
        {
            throw new LuaScriptException($"pb.encode: field '{f.Name}' expects a table, got {LuaMarshal.TypeName(L, idx)}");
        }
    }

    /// <summary>
    /// Length-delimited types and groups can't be packed. Decode relies on this too: a
    /// length-delimited chunk is one element for a string field but a run of elements for an int32
    /// field.
    /// </summary>
    private static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    private void WriteField(CodedOutputStream o, IntPtr L, int idx, FieldDescriptor f, int depth)
    {
        o.WriteTag(f.FieldNumber, WireTypeOf(f.FieldType));
        WriteValue(o, L, idx, f, depth);
    }

    /// <summary>
    /// Must agree with what WriteValue emits for the same type, or readers would misplace every
    /// following byte. The fallback covers the integer, bool and enum types that are written as
    /// varints.
    /// </summary>
    private static WireFormat.WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => throw new LuaScriptException("pb: groups are not supported"),
        _ => WireFormat.WireType.Varint,
    };

    /// <summary>
    /// Writes the value without its tag, which is why packed lists can call it directly for each
    /// element.
    /// </summary>
    private void WriteValue(CodedOutputStream o, IntPtr L, int idx, FieldDescriptor f, int depth)
    {
        try
        {
            switch (f.FieldType)
            {
                case FieldType.Double: o.WriteDouble(LuaMarshal.ToDouble(L, idx)); break;
                case FieldType.Float: o.WriteFloat((float)LuaMarshal.ToDouble(L, idx)); break;
                case FieldType.Int64: o.WriteInt64(LuaMarshal.ToInt64(L, idx)); break;
                // Lua integers are signed 64-bit, so unsigned values travel as the same bits: -1
                // is written as 18446744073709551615, and ReadValue turns that back into -1.
                case FieldType.UInt64: o.WriteUInt64(unchecked((ulong)LuaMarshal.ToInt64(L, idx))); break;
                // Narrowing keeps the low 32 bits without an error: 4294967301 is written as 5.
                case FieldType.Int32: o.WriteInt32(unchecked((int)LuaMarshal.ToInt64(L, idx))); break;
                case FieldType.Fixed64: o.WriteFixed64(unchecked((ulong)LuaMarshal.ToInt64(L, idx))); break;
                case FieldType.Fixed32: o.WriteFixed32(unchecked((uint)LuaMarshal.ToInt64(L, idx))); break;
                // Follows Lua truth, where nil and false are false and everything else is true,
                // the number 0 included.
                case FieldType.Bool: o.WriteBool(lua_toboolean(L, idx) != 0); break;
                case FieldType.String: o.WriteString(LuaMarshal.ToStr(L, idx) ?? ""); break;
                case FieldType.Bytes: o.WriteBytes(ByteString.CopyFrom(LuaMarshal.ToByteArray(env, L, idx) ?? [])); break;
                case FieldType.UInt32: o.WriteUInt32(unchecked((uint)LuaMarshal.ToInt64(L, idx))); break;
                case FieldType.SFixed32: o.WriteSFixed32(unchecked((int)LuaMarshal.ToInt64(L, idx))); break;
                case FieldType.SFixed64: o.WriteSFixed64(LuaMarshal.ToInt64(L, idx)); break;
                case FieldType.SInt32: o.WriteSInt32(unchecked((int)LuaMarshal.ToInt64(L, idx))); break;
                case FieldType.SInt64: o.WriteSInt64(LuaMarshal.ToInt64(L, idx)); break;
                case FieldType.Enum: o.WriteEnum(EnumValue(L, idx, f.EnumType)); break;
                case FieldType.Message:
                    if (lua_type(L, idx) != TTable)
                    {
                        throw new LuaScriptException("table expected");
                    }
                    // The nested message is encoded to its own array, since WriteBytes puts the
                    // length first, which is the wire form of an embedded message.
                    o.WriteBytes(ByteString.CopyFrom(Encode(L, idx, f.MessageType, depth + 1)));
                    break;
                default: throw new LuaScriptException("pb: groups are not supported");
            }
        }
        catch (LuaScriptException ex)
        {
            // Each enclosing message field adds its name as the error passes up, so the text reads
            // as a path from the outermost field to the value that failed.
            throw new LuaScriptException($"pb.encode: field '{f.FullName}': {ex.Message}");
        }
    }

    private static int EnumValue(IntPtr L, int idx, EnumDescriptor e)
    {
        // Tests the actual type, so the string "3" is looked up as a value name and not read as a
        // number. Numbers are written without checking that the enum defines them.
        if (lua_type(L, idx) == TString)
        {
            // The class name is needed because a bare ToString would bind to the one inherited
            // from object.
            string name = LuaNative.ToString(L, idx)!;
            return e.FindValueByName(name)?.Number ?? throw new LuaScriptException($"unknown value '{name}' of {e.FullName}");
        }
        return unchecked((int)LuaMarshal.ToInt64(L, idx));
    }

    // ------------------------------------------------------------ decode

    /// <summary>Pushes the decoded table.</summary>
    private void Decode(IntPtr L, byte[] data, MessageDescriptor md, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new LuaScriptException("pb.decode: message nested too deep");
        }
        // A few bytes of input can stand for a table of many fields: the tables stop at the scripts' limit.
        env.EnsureScriptRoom(1);
        var input = new CodedInputStream(data);
        lua_createtable(L, 0, md.Fields.InFieldNumberOrder().Count);
        int t = lua_gettop(L);
        foreach (FieldDescriptor f in md.Fields.InFieldNumberOrder())
        {
            // Every repeated or map field gets a table up front, so scripts can iterate it even
            // when the input has no element, and the loop below can fetch it and append.
            if (f.IsMap || f.IsRepeated)
            {
                lua_createtable(L, 0, 0);
                RawSetField(L, t, f.Name);
            }
            else if (f.FieldType != FieldType.Message && f.ContainingOneof is null)
            {
                PushDefault(L, f);
                RawSetField(L, t, f.Name);
            }
        }
        try
        {
            uint tag;
            // ReadTag returns 0 at the end of the input, which ends the loop.
            while ((tag = input.ReadTag()) != 0)
            {
                int number = WireFormat.GetTagFieldNumber(tag);
                FieldDescriptor? f = md.FindFieldByNumber(number);
                if (f is null)
                {
                    // Steps over the unknown field's payload; otherwise its bytes would be read as
                    // the next tag.
                    input.SkipLastField();
                    continue;
                }
                var wire = WireFormat.GetTagWireType(tag);
                if (f.IsMap)
                {
                    byte[] entry = input.ReadBytes().ToByteArray();
                    // Entries arrive one by one as separate fields, so each is added to the table
                    // created above; for a duplicate key the last entry wins.
                    RawGetField(L, t, f.Name);
                    DecodeMapEntry(L, entry, f.MessageType, depth);
                    // A nil or NaN key would raise inside the raw store, over this frame.
                    if (lua_type(L, -2) == TNil ||
                        (lua_type(L, -2) == TNumber && lua_isinteger(L, -2) == 0 && double.IsNaN(LuaMarshal.ToDouble(L, -2))))
                    {
                        throw new LuaScriptException($"pb.decode: map '{f.FullName}' has an entry whose key is nil or NaN");
                    }
                    // The stack holds the map, the key and the value, hence index -3. The store
                    // pops the pair and the next line pops the map.
                    lua_rawset(L, -3);
                    lua_pop(L, 1);
                }
                else if (f.IsRepeated)
                {
                    RawGetField(L, t, f.Name);
                    int list = lua_gettop(L);
                    // The wire type decides, not the schema's packed option, so both encodings of
                    // a list are accepted.
                    if (wire == WireFormat.WireType.LengthDelimited && IsPackable(f.FieldType))
                    {
                        var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                        while (!packed.IsAtEnd)
                        {
                            ReadValue(L, packed, f, depth);
                            // Appends after the current length, so a list split over several
                            // occurrences is joined: a packed 1, 2 followed by a single 3 gives
                            // {1, 2, 3}.
                            lua_rawseti(L, list, (long)lua_rawlen(L, list) + 1);
                        }
                    }
                    else
                    {
                        ReadValue(L, input, f, depth);
                        lua_rawseti(L, list, (long)lua_rawlen(L, list) + 1);
                    }
                    lua_pop(L, 1);
                }
                else
                {
                    ReadValue(L, input, f, depth);
                    // Overwrites the seeded default or the value of an earlier occurrence, so the
                    // last one wins.
                    RawSetField(L, t, f.Name);
                }
            }
        }
        catch (InvalidProtocolBufferException ex)
        {
            // Names the message type whose own bytes failed. A nested Decode has already thrown a
            // LuaScriptException, which this catch lets through unchanged.
            throw new LuaScriptException("pb.decode: malformed " + md.FullName + ": " + ex.Message);
        }
        lua_settop(L, t);
    }

    // pushes key and value
    private void DecodeMapEntry(IntPtr L, byte[] entry, MessageDescriptor md, int depth)
    {
        // The descriptor is the map's entry type, whose key is field 1 and whose value is field 2.
        FieldDescriptor kf = md.FindFieldByNumber(1);
        FieldDescriptor vf = md.FindFieldByNumber(2);
        var input = new CodedInputStream(entry);
        int top = lua_gettop(L);
        // Puts defaults in slots top + 1 and top + 2 first, since an entry may omit either part:
        // zero bytes for a map of string to int32 give the pair "" and 0.
        PushDefault(L, kf);
        if (vf.FieldType == FieldType.Message)
        {
            // A missing message value becomes an empty table and not nil, because storing nil
            // would drop the key from the map.
            lua_createtable(L, 0, 0);
        }
        else
        {
            PushDefault(L, vf);
        }
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            int number = WireFormat.GetTagFieldNumber(tag);
            if (number == 1)
            {
                ReadValue(L, input, kf, depth);
                // Copies over the reserved slot and pops the original, so key and value end up in
                // place whatever their order in the entry, and a repeated part keeps the last
                // value.
                lua_copy(L, -1, top + 1);
                lua_pop(L, 1);
            }
            else if (number == 2)
            {
                ReadValue(L, input, vf, depth);
                lua_copy(L, -1, top + 2);
                lua_pop(L, 1);
            }
            else
            {
                input.SkipLastField();
            }
        }
    }

    /// <summary>
    /// Pushes exactly one value of the same Lua type that ReadValue would give: a float 0 for
    /// double and float, an integer 0 for integers and for enums, which are decoded as numbers.
    /// </summary>
    private static void PushDefault(IntPtr L, FieldDescriptor f)
    {
        switch (f.FieldType)
        {
            case FieldType.Bool: lua_pushboolean(L, 0); break;
            case FieldType.String:
            case FieldType.Bytes: PushString(L, ""); break;
            case FieldType.Double:
            case FieldType.Float: lua_pushnumber(L, 0); break;
            case FieldType.Message:
            case FieldType.Group: lua_pushnil(L); break;
            default: lua_pushinteger(L, 0); break;
        }
    }

    /// <summary>
    /// Reads one value without its tag and pushes exactly one result, which the callers' relative
    /// indexes and pops depend on.
    /// </summary>
    private void ReadValue(IntPtr L, CodedInputStream input, FieldDescriptor f, int depth)
    {
        switch (f.FieldType)
        {
            case FieldType.Double: lua_pushnumber(L, input.ReadDouble()); break;
            case FieldType.Float: lua_pushnumber(L, input.ReadFloat()); break;
            case FieldType.Int64: lua_pushinteger(L, input.ReadInt64()); break;
            case FieldType.UInt64: lua_pushinteger(L, unchecked((long)input.ReadUInt64())); break;
            case FieldType.Int32: lua_pushinteger(L, input.ReadInt32()); break;
            case FieldType.Fixed64: lua_pushinteger(L, unchecked((long)input.ReadFixed64())); break;
            case FieldType.Fixed32: lua_pushinteger(L, input.ReadFixed32()); break;
            case FieldType.Bool: lua_pushboolean(L, input.ReadBool() ? 1 : 0); break;
            case FieldType.String: PushString(L, input.ReadString()); break;
            case FieldType.Bytes: PushBytes(L, input.ReadBytes().Span); break;
            // Widens to 64 bits without a sign, so 4294967295 stays positive in Lua, unlike a
            // large uint64.
            case FieldType.UInt32: lua_pushinteger(L, input.ReadUInt32()); break;
            case FieldType.SFixed32: lua_pushinteger(L, input.ReadSFixed32()); break;
            case FieldType.SFixed64: lua_pushinteger(L, input.ReadSFixed64()); break;
            case FieldType.SInt32: lua_pushinteger(L, input.ReadSInt32()); break;
            case FieldType.SInt64: lua_pushinteger(L, input.ReadSInt64()); break;
            case FieldType.Enum: lua_pushinteger(L, input.ReadEnum()); break;
            case FieldType.Message:
                // Limits the nested decoder to exactly this message's bytes, so its loop ends at
                // the message's end and leaves the outer input at the next field.
                Decode(L, input.ReadBytes().ToByteArray(), f.MessageType, depth + 1);
                break;
            default:
                throw new LuaScriptException("pb: groups are not supported");
        }
    }
}
