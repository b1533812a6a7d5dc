using System.ComponentModel;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Leapling.Engine;

/// <summary>
/// The types a template copy reaches through fields, registered by code generated into each assembly built against
/// the engine (a table, not a search at run time), so a native build keeps what the copier needs and nothing more.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class DesignerRecords
{
    internal const BindingFlags DeclaredFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>A class marked as designer data: each template copy gets its own instance.</summary>
    public static void Record<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)] T>()
        where T : class => TemplateCopier.Register(typeof(T), typeof(T).GetFields(DeclaredFields), record: true);

    /// <summary>A plain base of a record, whose fields the record inherits.</summary>
    public static void Fields<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)] T>()
        where T : class => TemplateCopier.Register(typeof(T), typeof(T).GetFields(DeclaredFields), record: false);

    /// <summary>A list type held in a field: a copy gets a list of its own.</summary>
    public static void List<T>() => TemplateCopier.RegisterList(typeof(List<T>), static count => new List<T>(count));

    /// <summary>
    /// A <see cref="ReusableAttribute">reusable</see> component class: <paramref name="copy"/> gives a used copy the
    /// designer values the class declares, references inside the tree resolved through the map.
    /// </summary>
    public static void Reusable<T>(Action<T, T, CopyMap> copy) where T : Component =>
        TemplateCopier.RegisterReusable(typeof(T), (from, to, map) => copy((T)from, (T)to, map));
}
