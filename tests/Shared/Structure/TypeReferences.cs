/*
 * Finds a type's dependencies by reflection and by decoding IL. Of passes the types in the
 * declarations to its local Add, which reduces each to plain type definitions in one set, then
 * does the same for the members that MembersNamedIn yields from each method body. MembersNamedIn
 * steps through the bytes using a table of opcodes built once, and resolves the metadata tokens it
 * meets.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Splashfield.Tests.Structure;

/// <summary>
/// The types one type uses: its base and interfaces, the types of its fields, properties, events and
/// method signatures, and every type, method or field its method bodies name (read from the IL, so an
/// unused using or a comment counts for nothing).
/// </summary>
internal static class TypeReferences
{
    /// <summary>
    /// DeclaredOnly keeps inherited members out, so they count for the base type that declares
    /// them.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the signed 16-bit value, so two-byte opcodes have negative keys.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    public static HashSet<Type> Of(Type type)
    {
        var found = new HashSet<Type>();
        void Add(Type? t)
        {
            if (t is null) return;
            // Arrays, pointers and by-ref types count as their element type. A List<Foo[]>
            // therefore ends up as Foo and List<>.
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericParameter) return;
            if (t.IsGenericType)
            {
                foreach (var a in t.GetGenericArguments()) Add(a);
                if (!t.IsGenericTypeDefinition) t = t.GetGenericTypeDefinition();
            }
            found.Add(t);
        }

        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(All)) Add(f.FieldType);
        foreach (var p in type.GetProperties(All)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(All)) Add(e.EventHandlerType);
        foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            foreach (var member in MembersNamedIn(m))
                switch (member)
                {
                    case Type t: Add(t); break;
                    // A call counts for the declaring type and any generic arguments:
                    // Foo.Make<Bar>() adds Foo and Bar. The callee's parameter and return types
                    // are not added here.
                    case MethodBase called:
                        Add(called.DeclaringType);
                        if (called is MethodInfo { IsGenericMethod: true } g) foreach (var a in g.GetGenericArguments()) Add(a);
                        break;
                    case FieldInfo field: Add(field.DeclaringType); Add(field.FieldType); break;
                }
        }
        // Members often mention their own type, which is not a dependency.
        found.Remove(type);
        return found;
    }

    private static IEnumerable<MemberInfo> MembersNamedIn(MethodBase method)
    {
        // Abstract and extern methods have no body and yield nothing.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null) yield break;
        // Tokens inside generic code can refer to type parameters, so resolving them needs the
        // generic arguments of the surrounding type and method.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            // 0xFE is the prefix of two-byte opcodes: FE 01 becomes 0xFE01, which is -511 as a
            // short. The cast needs unchecked because the value exceeds the range of short.
            if (value == 0xFE) value = unchecked((short)(0xFE00 | il[i++]));
            var op = OpCodesByValue[value];
            // Each case must advance i by exactly the operand's size, or the following bytes are
            // decoded as the wrong instructions.
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                // A 4-byte count, then 4 bytes per target: 3 targets take 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    {
                        var token = BitConverter.ToInt32(il, i);
                        i += 4;
                        MemberInfo? member = null;
                        // A token that cannot be resolved is skipped, and i is already past it.
                        // The yield comes after the try because C# forbids yield return in a try
                        // block that has a catch.
                        try { member = method.Module.ResolveMember(token, typeArgs, methodArgs); }
                        catch (ArgumentException) { }
                        if (member is not null) yield return member;
                        break;
                    }
                // The remaining operands take 4 bytes, such as long branches, int constants and
                // string tokens, and name no member.
                default: i += 4; break;
            }
        }
    }
}
