/*
 * Collection's Add, Insert, Remove, Clear and indexer all end in the four overrides, which change
 * the list first and then move RenderInputs.Version, so renderers rebuild their draw records.
 */
namespace QM.Platform;

/// <summary>A renderer's materials: a list whose every change is noticed by the render walk.</summary>
public sealed class MaterialList : System.Collections.ObjectModel.Collection<Material>
{
    public MaterialList() { }
    /// <summary>
    /// Items is the inner list, so filling it here bypasses InsertItem and moves no version.
    /// </summary>
    public MaterialList(IEnumerable<Material> materials) { foreach (var m in materials) Items.Add(m); }

    public void AddRange(IEnumerable<Material> materials) { foreach (var m in materials) Add(m); }

    protected override void InsertItem(int index, Material item) { base.InsertItem(index, item); RenderInputs.Changed(); }
    protected override void SetItem(int index, Material item) { base.SetItem(index, item); RenderInputs.Changed(); }
    protected override void RemoveItem(int index) { base.RemoveItem(index); RenderInputs.Changed(); }
    protected override void ClearItems() { base.ClearItems(); RenderInputs.Changed(); }
}
