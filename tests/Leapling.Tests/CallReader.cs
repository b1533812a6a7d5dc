/*
 * Opens an assembly file as metadata and builds an index from "Type::Name" to method handles, then
 * decodes method bodies on request. Callers get handles from Types and Methods, or from Find by
 * name, and pass them to Calls, which walks the IL and names each target through MemberName and
 * TypeName. The local handles that Calls returns can be passed to it again, to follow a chain of
 * calls. Types, Methods and Calls are lazy and read from the open file, so they must be enumerated
 * before Dispose.
 */
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Leapling.Tests;

/// <summary>
/// Reads an assembly's compiled code for the methods each method calls (calls, constructor calls and method groups),
/// as "Namespace.Type::Name" with generic types named by their definition. Only the IL is read, never run.
/// </summary>
sealed class CallReader : IDisposable
{
    /// <summary>
    /// Owns the file stream and the memory that the metadata reader points into, so disposing it
    /// ends the use of both.
    /// </summary>
    readonly PEReader pe;
    readonly MetadataReader md;
    /// <summary>
    /// Overloads share a key, hence a list for each name. Ordinal comparison keeps names that
    /// differ only in case apart.
    /// </summary>
    readonly Dictionary<string, List<MethodDefinitionHandle>> byName = new(StringComparer.Ordinal);

    public CallReader(string path)
    {
        pe = new PEReader(File.OpenRead(path));
        md = pe.GetMetadataReader();
        foreach (var th in md.TypeDefinitions)
        {
            string type = TypeName(th);
            foreach (var mh in md.GetTypeDefinition(th).GetMethods())
            {
                string key = type + "::" + md.GetString(md.GetMethodDefinition(mh).Name);
                if (!byName.TryGetValue(key, out var list)) byName[key] = list = new List<MethodDefinitionHandle>(1);
                list.Add(mh);
            }
        }
    }

    public void Dispose() => pe.Dispose();

    /// <summary>Every type of the assembly with its outermost declaring type (lambdas and iterators are nested in
    /// the type they were written in).</summary>
    public IEnumerable<(string Type, string Outermost, TypeDefinitionHandle Handle)> Types()
    {
        foreach (var th in md.TypeDefinitions)
        {
            // Climbs the declaring types until one has none: for A+B+C it goes from C to B to A
            // and yields A as the outermost. A top-level type is its own outermost.
            var outer = th;
            while (!md.GetTypeDefinition(outer).GetDeclaringType().IsNil) outer = md.GetTypeDefinition(outer).GetDeclaringType();
            yield return (TypeName(th), TypeName(outer), th);
        }
    }

    public IEnumerable<(string Name, MethodDefinitionHandle Handle)> Methods(TypeDefinitionHandle type)
    {
        foreach (var mh in md.GetTypeDefinition(type).GetMethods())
            yield return (md.GetString(md.GetMethodDefinition(mh).Name), mh);
    }

    /// <summary>The methods of this assembly with this name on this type (every overload).</summary>
    public IReadOnlyList<MethodDefinitionHandle> Find(string typeAndName) =>
        byName.TryGetValue(typeAndName, out var list) ? list : Array.Empty<MethodDefinitionHandle>();

    /// <summary>What the method's body calls, as (name, whether it is a method of this assembly, its handle).</summary>
    public IEnumerable<(string Name, MethodDefinitionHandle Local)> Calls(MethodDefinitionHandle method)
    {
        var m = md.GetMethodDefinition(method);
        // An address of zero means the method has no IL body, as with abstract and interface
        // methods, so it calls nothing.
        if (m.RelativeVirtualAddress == 0) yield break;
        var il = pe.GetMethodBody(m.RelativeVirtualAddress).GetILReader();
        while (il.RemainingBytes > 0)
        {
            int op = il.ReadByte();
            // Two-byte opcodes start with 0xFE. The bytes FE 06 become 0xFE06, which is the
            // ILOpCode value of ldftn.
            if (op == 0xFE) op = 0xFE00 | il.ReadByte();
            var code = (ILOpCode)op;
            // These opcodes are followed by a four-byte method token. Ldftn and ldvirtftn load a
            // method's address, which is how a method group or lambda made into a delegate shows
            // up. Calli carries a signature instead of a method, so it is stepped over below.
            if (code is ILOpCode.Call or ILOpCode.Callvirt or ILOpCode.Newobj or ILOpCode.Ldftn or ILOpCode.Ldvirtftn or ILOpCode.Jmp)
            {
                var target = MetadataTokens.EntityHandle(il.ReadInt32());
                // The second value is a nil handle unless the target resolves to a method
                // definition in this assembly; check IsNil before passing it back to Calls.
                yield return (MemberName(target, out var local), local);
            }
            else SkipOperand(ref il, code);
        }
    }

    /// <summary>Steps over the operand of <paramref name="code"/>, whatever it is; the type-use reader walks code with it too.</summary>
    internal static void SkipOperand(ref BlobReader il, ILOpCode code)
    {
        // IL has no length marks, so the walk stays in step only if each operand is passed by its
        // exact size; one wrong size and operand bytes are read as opcodes. Opcodes not listed
        // here leave the offset alone. A new case must be grouped by operand size, not by meaning:
        // br_s moves 1 byte, ldloc 2 and br 4.
        switch (code)
        {
            case ILOpCode.Switch:
                il.Offset += 4 * il.ReadInt32();
                return;
            case ILOpCode.Ldc_i8: case ILOpCode.Ldc_r8:
                il.Offset += 8;
                return;
            case ILOpCode.Br_s: case ILOpCode.Brfalse_s: case ILOpCode.Brtrue_s: case ILOpCode.Beq_s: case ILOpCode.Bge_s:
            case ILOpCode.Bgt_s: case ILOpCode.Ble_s: case ILOpCode.Blt_s: case ILOpCode.Bne_un_s: case ILOpCode.Bge_un_s:
            case ILOpCode.Bgt_un_s: case ILOpCode.Ble_un_s: case ILOpCode.Blt_un_s: case ILOpCode.Leave_s: case ILOpCode.Ldarg_s:
            case ILOpCode.Ldarga_s: case ILOpCode.Starg_s: case ILOpCode.Ldloc_s: case ILOpCode.Ldloca_s: case ILOpCode.Stloc_s:
            case ILOpCode.Ldc_i4_s: case ILOpCode.Unaligned:
                il.Offset += 1;
                return;
            case ILOpCode.Ldarg: case ILOpCode.Ldarga: case ILOpCode.Starg: case ILOpCode.Ldloc: case ILOpCode.Ldloca: case ILOpCode.Stloc:
                il.Offset += 2;
                return;
            case ILOpCode.Br: case ILOpCode.Brfalse: case ILOpCode.Brtrue: case ILOpCode.Beq: case ILOpCode.Bge: case ILOpCode.Bgt:
            case ILOpCode.Ble: case ILOpCode.Blt: case ILOpCode.Bne_un: case ILOpCode.Bge_un: case ILOpCode.Bgt_un: case ILOpCode.Ble_un:
            case ILOpCode.Blt_un: case ILOpCode.Leave: case ILOpCode.Ldc_i4: case ILOpCode.Ldc_r4: case ILOpCode.Ldstr: case ILOpCode.Ldtoken:
            case ILOpCode.Ldfld: case ILOpCode.Ldflda: case ILOpCode.Stfld: case ILOpCode.Ldsfld: case ILOpCode.Ldsflda: case ILOpCode.Stsfld:
            case ILOpCode.Box: case ILOpCode.Unbox: case ILOpCode.Unbox_any: case ILOpCode.Castclass: case ILOpCode.Isinst:
            case ILOpCode.Newarr: case ILOpCode.Ldelema: case ILOpCode.Ldelem: case ILOpCode.Stelem: case ILOpCode.Ldobj: case ILOpCode.Stobj:
            case ILOpCode.Cpobj: case ILOpCode.Initobj: case ILOpCode.Sizeof: case ILOpCode.Mkrefany: case ILOpCode.Refanyval:
            case ILOpCode.Constrained: case ILOpCode.Calli:
                il.Offset += 4;
                return;
        }
    }

    string TypeName(TypeDefinitionHandle h)
    {
        var t = md.GetTypeDefinition(h);
        string name = md.GetString(t.Name);
        var outer = t.GetDeclaringType();
        // Nested types are joined with "+", as in "Space.Outer+Inner". The namespace comes from
        // the outermost type, where the recursion ends.
        if (!outer.IsNil) return TypeName(outer) + "+" + name;
        string ns = md.GetString(t.Namespace);
        return ns.Length > 0 ? ns + "." + name : name;
    }

    string TypeName(EntityHandle h)
    {
        switch (h.Kind)
        {
            case HandleKind.TypeDefinition: return TypeName((TypeDefinitionHandle)h);
            case HandleKind.TypeReference:
                var r = md.GetTypeReference((TypeReferenceHandle)h);
                string name = md.GetString(r.Name);
                // A reference to a nested type has its enclosing type as resolution scope; any
                // other scope, such as an assembly, ends the climb. Names come out in the same
                // form as for definitions, so the two can be compared.
                if (r.ResolutionScope.Kind == HandleKind.TypeReference) return TypeName((EntityHandle)r.ResolutionScope) + "+" + name;
                string ns = md.GetString(r.Namespace);
                return ns.Length > 0 ? ns + "." + name : name;
            case HandleKind.TypeSpecification:
                // A generic instance is named by its definition; anything else (an array's methods) by its shape.
                var blob = md.GetBlobReader(md.GetTypeSpecification((TypeSpecificationHandle)h).Signature);
                if (blob.ReadSignatureTypeCode() != SignatureTypeCode.GenericTypeInstance) return "?";
                // Skips the class-or-value-type marker that stands before the type handle. For a
                // List<int>, the reads give the generic instance code, this marker, then the
                // handle of List`1; the type arguments are left unread.
                blob.ReadSignatureTypeCode();
                return TypeName(blob.ReadTypeHandle());
            default: return "?";
        }
    }

    string MemberName(EntityHandle h, out MethodDefinitionHandle local)
    {
        // Set first, so that the member reference and default cases return a nil handle.
        local = default;
        switch (h.Kind)
        {
            case HandleKind.MethodDefinition:
                local = (MethodDefinitionHandle)h;
                var m = md.GetMethodDefinition(local);
                return TypeName(m.GetDeclaringType()) + "::" + md.GetString(m.Name);
            case HandleKind.MemberReference:
                var r = md.GetMemberReference((MemberReferenceHandle)h);
                // The parent can be a method definition itself, as for a call with variable
                // arguments, and then name and handle come from that method. Otherwise the parent
                // is named as a type. A method on a generic instance also arrives as a member
                // reference, so its handle stays nil even when the type is defined here; Find can
                // look it up by name.
                if (r.Parent.Kind == HandleKind.MethodDefinition) return MemberName((EntityHandle)r.Parent, out local);
                return TypeName((EntityHandle)r.Parent) + "::" + md.GetString(r.Name);
            case HandleKind.MethodSpecification:
                // A generic method with its type arguments filled in: unwrapped to the method
                // beneath, so every instantiation gets the same name.
                return MemberName(md.GetMethodSpecification((MethodSpecificationHandle)h).Method, out local);
            default: return "?::?";
        }
    }
}
