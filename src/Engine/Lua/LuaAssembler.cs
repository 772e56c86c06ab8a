namespace Engine.Lua;

/// <summary>
/// Just enough of an x64 assembler for the few bytes of native code the binding places: raw bytes, labels, short
/// (8-bit) and near (32-bit) jumps to them, and a call or jump to an absolute address through rax.
/// </summary>
internal sealed class LuaAssembler
{
    private readonly List<byte> code = [];
    private readonly List<(int At, int Size, string Label)> jumps = [];
    private readonly Dictionary<string, int> labels = [];

    public void Emit(params byte[] bytes) => code.AddRange(bytes);

    /// <summary>A jump with an 8-bit displacement (jcc 7x, jmp EB).</summary>
    public void Jump(byte opcode, string label)
    {
        code.Add(opcode);
        jumps.Add((code.Count, 1, label));
        code.Add(0);
    }

    /// <summary>A jump with a 32-bit displacement (jcc 0F 8x, jmp E9).</summary>
    public void JumpNear(byte[] opcode, string label)
    {
        code.AddRange(opcode);
        jumps.Add((code.Count, 4, label));
        code.AddRange([0, 0, 0, 0]);
    }

    public void Label(string name) => labels[name] = code.Count;

    /// <summary>mov rax, address.</summary>
    public void LoadRax(IntPtr address)
    {
        Emit(0x48, 0xB8);
        code.AddRange(BitConverter.GetBytes((long)address));
    }

    /// <summary>mov rax, address; call rax.</summary>
    public void Call(IntPtr address)
    {
        LoadRax(address);
        Emit(0xFF, 0xD0);
    }

    /// <summary>mov rax, address; jmp rax (a tail call: the stack must be as it was on entry).</summary>
    public void TailJump(IntPtr address)
    {
        LoadRax(address);
        Emit(0xFF, 0xE0);
    }

    public byte[] Code()
    {
        foreach (var (at, size, label) in jumps)
        {
            int rel = labels[label] - (at + size);
            if (size == 1)
            {
                code[at] = rel is >= sbyte.MinValue and <= sbyte.MaxValue
                    ? unchecked((byte)(sbyte)rel)
                    : throw new InvalidOperationException($"a short jump to '{label}' is out of reach");
            }
            else
            {
                byte[] bytes = BitConverter.GetBytes(rel);
                for (int i = 0; i < 4; i++)
                {
                    code[at + i] = bytes[i];
                }
            }
        }
        return [.. code];
    }
}
