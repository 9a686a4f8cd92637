using System.Globalization;
using QM.Runtime;

namespace PathPlanner;

/// <summary>An entry of the search's open list: a triangle and its current place in the heap arrays.</summary>
public struct Node
{
    public int TriIndex;
    public int QueuePosition;

    public Node(int triIndex, int queuePosition)
    {
        TriIndex = triIndex;
        QueuePosition = queuePosition;
    }
}

/// <summary>
/// A binary min-heap in array form over triangle indices. There is no decrease-key: an improved
/// triangle is pushed again. Ties leave the parent in place and prefer the left child.
/// </summary>
public class BinaryHeap
{
    private Node[] data;
    private double[] priorities;
    private int count;

    public BinaryHeap(int capacity)
    {
        if (capacity < 1)
            capacity = 1;
        data = new Node[capacity];
        priorities = new double[capacity];
    }

    public int Count => count;

    public int Capacity => data.Length;

    public void Reset() => count = 0;

    /// <summary>
    /// Pushes a triangle. A full heap doubles its arrays (and says so in the log) rather than failing the
    /// search: a mesh whose search needs more than the planned room still gets its route.
    /// </summary>
    public void Add(int item, double priority)
    {
        if (count == data.Length)
            Grow();
        data[count] = new Node(item, count);
        priorities[count] = priority;
        count++;
        MoveUp(count - 1);
    }

    /// <summary>Takes the entry of the lowest priority. Callers test <see cref="Count"/> first.</summary>
    public Node ExtractMin()
    {
        var min = data[0];
        Swap(0, count - 1);
        count--;
        MoveDown(0);
        return min;
    }

    private void Grow()
    {
        int capacity = data.Length * 2;
        QMLog.W(string.Format(CultureInfo.InvariantCulture,
            "Heap capacity exceeded: {0} entries, growing to {1}", data.Length, capacity));
        Array.Resize(ref data, capacity);
        Array.Resize(ref priorities, capacity);
    }

    private void MoveUp(int i)
    {
        while (i > 0)
        {
            int parent = Parent(i);
            if (!(priorities[parent] > priorities[i]))
                return;
            Swap(i, parent);
            i = parent;
        }
    }

    private void MoveDown(int i)
    {
        while (true)
        {
            int smallest = i;
            int left = LeftChild(i);
            int right = RightChild(i);
            if (left < count && priorities[left] < priorities[i])
                smallest = left;
            if (right < count && priorities[right] < priorities[smallest])
                smallest = right;
            if (smallest == i)
                return;
            Swap(i, smallest);
            i = smallest;
        }
    }

    private void Swap(int i, int j)
    {
        (data[i], data[j]) = (data[j], data[i]);
        (priorities[i], priorities[j]) = (priorities[j], priorities[i]);
        data[i].QueuePosition = i;
        data[j].QueuePosition = j;
    }

    private static int Parent(int i) => (i - 1) / 2;

    private static int LeftChild(int i) => 2 * i + 1;

    private static int RightChild(int i) => 2 * i + 2;
}
