namespace QM.Platform.UI;

/// <summary>
/// A component that knows when every child object of its object is inactive (a set of floating
/// numbers of which none shows). The layout and drawing passes then leave the children unvisited
/// instead of finding each of them hidden, which counts when hundreds of such objects sit on one
/// canvas. It must answer true only while every child object is inactive. Graphics and the components
/// the passes use themselves (fitters, layout groups, canvas groups, masks) are not asked.
/// </summary>
public interface IHiddenChildren
{
    bool ChildrenHidden { get; }
}
