namespace Mervane.Store;

/// <summary>The IFC type record; kept as a table, no operation reads or writes its rows.</summary>
public sealed class ElementType : IFCObject
{
}
