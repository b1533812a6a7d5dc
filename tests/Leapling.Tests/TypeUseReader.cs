/*
 * Walks an assembly's metadata and streams one record for each place where one type touches
 * another. Uses goes over the type definitions and asks UsesOf for raw handles. UsesOf sends
 * metadata tokens through OfEntity and signature blobs through the nested Collector, and both come
 * back as the type definitions they mention. Uses then folds both ends to their outermost type and
 * drops pairs that became the same. The iterators are lazy and read from the open file, so finish
 * enumerating before Dispose.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Leapling.Tests;

/// <summary>
/// Reads which of an assembly's own types each of its types uses, from the compiled assembly: base types and
/// interfaces, generic constraints, attributes, field, property, event and method signatures, locals, and every type,
/// field and method the code names. A type nested in another (lambdas, iterators, state machines) speaks for the
/// outermost type it was written in. Only the metadata is read, never run.
/// </summary>
sealed class TypeUseReader : IDisposable
{
    /// <summary>
    /// Owns the file stream given to it and the memory that md and the method bodies read from, so
    /// disposing it ends the use of both.
    /// </summary>
    readonly PEReader pe;
    readonly MetadataReader md;
    /// <summary>
    /// Holds no state between calls, so one instance serves every decode.
    /// </summary>
    readonly Collector collector = new();

    public TypeUseReader(string path)
    {
        pe = new PEReader(File.OpenRead(path));
        md = pe.GetMetadataReader();
    }

    public void Dispose() => pe.Dispose();

    /// <summary>Every use of one of the assembly's types by another of its types, as (user, used, how), both named by
    /// their outermost type ("Namespace.Type").</summary>
    public IEnumerable<(string User, string Used, string How)> Uses()
    {
        // Nested types are listed here beside top-level ones, which is how lambda and iterator
        // classes get visited without any recursion.
        foreach (var th in md.TypeDefinitions)
        {
            string user = Name(Outermost(th));
            foreach (var (used, how) in UsesOf(th))
            {
                string u = Name(Outermost(used));
                // Compared after folding, so a type using its own nested class, or two classes
                // nested in the same type, yield nothing. Repeats are kept: a type used in three
                // places gives three records.
                if (u != user) yield return (user, u, how);
            }
        }
    }

    /// <summary>The namespace of a type named by <see cref="Uses"/>.</summary>
    public static string NamespaceOf(string type) => type.LastIndexOf('.') is var i and > 0 ? type[..i] : "";

    /// <summary>
    /// The text in How is built from the type's own simple name, even when it is nested, so it
    /// points at the real place while Uses reports the outermost type.
    /// </summary>
    IEnumerable<(TypeDefinitionHandle Used, string How)> UsesOf(TypeDefinitionHandle th)
    {
        var t = md.GetTypeDefinition(th);
        string self = md.GetString(t.Name);
        // An interface has no base type; its nil handle makes OfEntity return nothing.
        foreach (var u in OfEntity(t.BaseType)) yield return (u, $"{self} derives from it");
        foreach (var ih in t.GetInterfaceImplementations())
            foreach (var u in OfEntity(md.GetInterfaceImplementation(ih).Interface)) yield return (u, $"{self} implements it");
        foreach (var u in OfAttributes(t.GetCustomAttributes())) yield return (u, $"an attribute of {self}");
        foreach (var gh in t.GetGenericParameters())
            foreach (var ch in md.GetGenericParameter(gh).GetConstraints())
                foreach (var u in OfEntity(md.GetGenericParameterConstraint(ch).Type)) yield return (u, $"a constraint of {self}");

        foreach (var fh in t.GetFields())
        {
            var f = md.GetFieldDefinition(fh);
            string at = $"{self}.{md.GetString(f.Name)}";
            // A field signature holds a single type and decodes straight to a list of handles.
            // Properties and methods decode to a return type plus parameters, so those go through
            // Of. The default argument is a null generic context, which the collector never looks
            // into.
            foreach (var u in f.DecodeSignature(collector, default)) yield return (u, $"the field {at}");
            foreach (var u in OfAttributes(f.GetCustomAttributes())) yield return (u, $"an attribute of {at}");
        }
        foreach (var ph in t.GetProperties())
        {
            var p = md.GetPropertyDefinition(ph);
            // An indexer's parameters are part of the property signature, so their types are
            // reported too.
            foreach (var u in Of(p.DecodeSignature(collector, default))) yield return (u, $"the property {self}.{md.GetString(p.Name)}");
            foreach (var u in OfAttributes(p.GetCustomAttributes())) yield return (u, $"an attribute of {self}.{md.GetString(p.Name)}");
        }
        foreach (var eh in t.GetEvents())
        {
            var e = md.GetEventDefinition(eh);
            foreach (var u in OfEntity(e.Type)) yield return (u, $"the event {self}.{md.GetString(e.Name)}");
        }
        // Property and event accessors are methods as well, so a property's type normally turns up
        // again as the signature of its getter or setter.
        foreach (var mh in t.GetMethods())
        {
            var m = md.GetMethodDefinition(mh);
            string at = $"{self}.{md.GetString(m.Name)}";
            foreach (var u in Of(m.DecodeSignature(collector, default))) yield return (u, $"the signature of {at}");
            foreach (var u in OfAttributes(m.GetCustomAttributes())) yield return (u, $"an attribute of {at}");
            // A return value that carries attributes has a row among the parameters, so its
            // attributes are reported under this wording as well.
            foreach (var ph in m.GetParameters())
                foreach (var u in OfAttributes(md.GetParameter(ph).GetCustomAttributes())) yield return (u, $"an attribute of a parameter of {at}");
            foreach (var gh in m.GetGenericParameters())
                foreach (var ch in md.GetGenericParameter(gh).GetConstraints())
                    foreach (var u in OfEntity(md.GetGenericParameterConstraint(ch).Type)) yield return (u, $"a constraint of {at}");
            // Abstract and extern methods have no IL and an address of zero. The skip comes after
            // the signature, attributes and constraints, so those still count.
            if (m.RelativeVirtualAddress == 0) continue;
            var body = pe.GetMethodBody(m.RelativeVirtualAddress);
            if (!body.LocalSignature.IsNil)
                foreach (var local in md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(collector, default))
                    foreach (var u in local) yield return (u, $"a local of {at}");
            var il = body.GetILReader();
            while (il.RemainingBytes > 0)
            {
                // Opcodes take one byte, or two when the first is 0xFE: the bytes FE 06 become
                // 0xFE06, which is Ldftn. Each pass must consume the whole operand too, or the
                // next pass would read operand bytes as an opcode.
                int op = il.ReadByte();
                if (op == 0xFE) op = 0xFE00 | il.ReadByte();
                var code = (ILOpCode)op;
                if (HasToken(code))
                {
                    // The token's high byte picks the table and the rest the row: 0x02000003 is
                    // the third type definition.
                    var token = MetadataTokens.EntityHandle(il.ReadInt32());
                    foreach (var u in OfEntity(token)) yield return (u, $"the code of {at}");
                }
                else CallReader.SkipOperand(ref il, code);
            }
        }
    }

    IEnumerable<TypeDefinitionHandle> Of(MethodSignature<ImmutableArray<TypeDefinitionHandle>> s)
    {
        foreach (var u in s.ReturnType) yield return u;
        foreach (var p in s.ParameterTypes)
            foreach (var u in p) yield return u;
    }

    /// <summary>
    /// An attribute is identified by its constructor, whose declaring type is the attribute class.
    /// The argument values are not decoded.
    /// </summary>
    IEnumerable<TypeDefinitionHandle> OfAttributes(CustomAttributeHandleCollection attributes)
    {
        foreach (var ah in attributes)
            foreach (var u in OfEntity(md.GetCustomAttribute(ah).Constructor)) yield return u;
    }

    /// <summary>The assembly's own types a token names: itself, its declaring type, its signature, its generic arguments.</summary>
    IEnumerable<TypeDefinitionHandle> OfEntity(EntityHandle h)
    {
        // Must come before the switch: a nil handle still reports a kind, and a nil type
        // definition would otherwise be returned as if it were a real type.
        if (h.IsNil) return [];
        switch (h.Kind)
        {
            case HandleKind.TypeDefinition: return [(TypeDefinitionHandle)h];
            // A reference names a type defined outside this module, so it adds nothing.
            case HandleKind.TypeReference: return [];
            case HandleKind.TypeSpecification:
                return md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(collector, default);
            case HandleKind.FieldDefinition:
            {
                var f = md.GetFieldDefinition((FieldDefinitionHandle)h);
                return [f.GetDeclaringType(), .. f.DecodeSignature(collector, default)];
            }
            case HandleKind.MethodDefinition:
            {
                var m = md.GetMethodDefinition((MethodDefinitionHandle)h);
                return [m.GetDeclaringType(), .. Of(m.DecodeSignature(collector, default))];
            }
            case HandleKind.MemberReference:
            {
                var r = md.GetMemberReference((MemberReferenceHandle)h);
                // The parent is often a type specification: for a call to Get on an own Box<Item>,
                // it yields Box and Item, while a return type of T adds nothing.
                var parent = OfEntity(r.Parent);
                // Field and method signatures have different headers, and the decoder for one
                // rejects the other, so the kind is checked first.
                var signature = r.GetKind() == MemberReferenceKind.Field
                    ? r.DecodeFieldSignature(collector, default)
                    : [.. Of(r.DecodeMethodSignature(collector, default))];
                return [.. parent, .. signature];
            }
            case HandleKind.MethodSpecification:
            {
                var s = md.GetMethodSpecification((MethodSpecificationHandle)h);
                // Calling Make<Item>() gives whatever the underlying method gives, followed by
                // Item.
                return [.. OfEntity(s.Method), .. s.DecodeSignature(collector, default).SelectMany(a => a)];
            }
            case HandleKind.StandaloneSignature:
            {
                var sig = md.GetStandaloneSignature((StandaloneSignatureHandle)h);
                // Method signatures here are the operands of calli; other kinds give nothing.
                return sig.GetKind() == StandaloneSignatureKind.Method ? Of(sig.DecodeMethodSignature(collector, default)) : [];
            }
            default: return [];
        }
    }

    /// <summary>
    /// Climbs until there is no declaring type, so C inside B inside A gives A, and a top-level
    /// type gives itself.
    /// </summary>
    TypeDefinitionHandle Outermost(TypeDefinitionHandle h)
    {
        while (!md.GetTypeDefinition(h).GetDeclaringType().IsNil) h = md.GetTypeDefinition(h).GetDeclaringType();
        return h;
    }

    /// <summary>
    /// Expects an outermost type, since a nested type's metadata row carries no namespace. Generic
    /// types keep their arity suffix, as in Box`1.
    /// </summary>
    string Name(TypeDefinitionHandle h)
    {
        var t = md.GetTypeDefinition(h);
        string ns = md.GetString(t.Namespace);
        return ns.Length > 0 ? ns + "." + md.GetString(t.Name) : md.GetString(t.Name);
    }

    /// <summary>
    /// Lists opcodes followed by a four-byte token that OfEntity can take. An opcode without such
    /// an operand would make the loop swallow the following instructions. Ldstr stays out because
    /// its token names a string, not an entity.
    /// </summary>
    static bool HasToken(ILOpCode code) => code is ILOpCode.Call or ILOpCode.Callvirt or ILOpCode.Newobj or ILOpCode.Ldftn
        or ILOpCode.Ldvirtftn or ILOpCode.Jmp or ILOpCode.Calli or ILOpCode.Ldfld or ILOpCode.Ldflda or ILOpCode.Stfld
        or ILOpCode.Ldsfld or ILOpCode.Ldsflda or ILOpCode.Stsfld or ILOpCode.Box or ILOpCode.Unbox or ILOpCode.Unbox_any
        or ILOpCode.Castclass or ILOpCode.Isinst or ILOpCode.Newarr or ILOpCode.Ldelema or ILOpCode.Ldelem or ILOpCode.Stelem
        or ILOpCode.Ldobj or ILOpCode.Stobj or ILOpCode.Cpobj or ILOpCode.Initobj or ILOpCode.Sizeof or ILOpCode.Mkrefany
        or ILOpCode.Refanyval or ILOpCode.Constrained or ILOpCode.Ldtoken;


    /// <summary>Decodes signatures into the assembly's own types they mention, generic arguments included.</summary>
    sealed class Collector : ISignatureTypeProvider<ImmutableArray<TypeDefinitionHandle>, object?>
    {
        /// <summary>
        /// An initialised empty array, not default, because enumerating a default ImmutableArray
        /// throws.
        /// </summary>
        static readonly ImmutableArray<TypeDefinitionHandle> None = [];
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [handle];
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => None;
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, context);
        public ImmutableArray<TypeDefinitionHandle> GetPrimitiveType(PrimitiveTypeCode typeCode) => None;
        /// <summary>
        /// Arrays, references, pointers and pinned locals add no type of their own, so the
        /// element's list passes through unchanged.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetSZArrayType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetArrayType(ImmutableArray<TypeDefinitionHandle> elementType, ArrayShape shape) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetByReferenceType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetPointerType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetPinnedType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        /// <summary>
        /// Arguments arrive already decoded, so nesting flattens by itself:
        /// List&lt;Box&lt;Item&gt;&gt; gives nothing for List, then Box and Item.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetGenericInstantiation(ImmutableArray<TypeDefinitionHandle> genericType, ImmutableArray<ImmutableArray<TypeDefinitionHandle>> typeArguments) =>
            [.. genericType, .. typeArguments.SelectMany(a => a)];
        /// <summary>
        /// A type parameter names no concrete type; its constraints are picked up separately in
        /// UsesOf.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetGenericTypeParameter(object? context, int index) => None;
        public ImmutableArray<TypeDefinitionHandle> GetGenericMethodParameter(object? context, int index) => None;
        public ImmutableArray<TypeDefinitionHandle> GetFunctionPointerType(MethodSignature<ImmutableArray<TypeDefinitionHandle>> signature) =>
            [.. signature.ReturnType, .. signature.ParameterTypes.SelectMany(a => a)];
        public ImmutableArray<TypeDefinitionHandle> GetModifiedType(ImmutableArray<TypeDefinitionHandle> modifier, ImmutableArray<TypeDefinitionHandle> unmodifiedType, bool isRequired) =>
            [.. modifier, .. unmodifiedType];
    }
}
