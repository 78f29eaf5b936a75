namespace Tavren.Runtime;

/// <summary>
/// The pieces of one pass (a camera's world, or the UI), each a run of vertices with its texture, blend and
/// sort key. After sorting, neighbours that share texture, shader and blend go to the device as one draw.
/// The arrays are kept from frame to frame, so a steady scene allocates nothing here.
/// </summary>
public sealed class DrawList
{
    internal struct Item
    {
        public int SortingLayer;
        public int SortingOrder;
        public float Depth;
        public int Sequence;
        public int FirstVertex;
        public int VertexCount;
        public IDeviceTexture Texture;
        public IDeviceShader? Shader;
        public BlendMode Blend;
        public bool Triangles;
        public int Scissor; // index into scissors + 1; 0 = none
    }

    private Item[] items = new Item[256];
    private int[] order = new int[256];
    private Vertex[] vertices = new Vertex[1024];
    private Vertex[] sorted = new Vertex[1024];
    private readonly List<(int x, int y, int w, int h)> scissors = new();
    private readonly Stack<int> scissorStack = new();
    private int itemCount;
    private int vertexCount;
    // Held as a delegate once: sorting through an IComparer would wrap it in a new delegate on every sort.
    private readonly Comparison<int> compare;

    public DrawList()
    {
        compare = new ItemComparer(this).Compare;
    }

    public int ItemCount => itemCount;

    public int VertexCount => vertexCount;

    /// <summary>Draw calls sent by the last <see cref="Submit"/>.</summary>
    public int LastDrawCalls { get; private set; }

    public void Clear()
    {
        // Drop texture references so a destroyed texture is not kept alive by the list.
        Array.Clear(items, 0, itemCount);
        itemCount = 0;
        vertexCount = 0;
        scissors.Clear();
        scissorStack.Clear();
    }

    /// <summary>Limits the following items to a rectangle of the target (pixels, origin top left); nests.</summary>
    public void PushScissor(int x, int y, int width, int height)
    {
        if (scissorStack.Count > 0)
        {
            (int px, int py, int pw, int ph) = scissors[scissorStack.Peek() - 1];
            int x2 = Math.Min(x + width, px + pw), y2 = Math.Min(y + height, py + ph);
            x = Math.Max(x, px);
            y = Math.Max(y, py);
            width = Math.Max(0, x2 - x);
            height = Math.Max(0, y2 - y);
        }
        scissors.Add((x, y, width, height));
        scissorStack.Push(scissors.Count);
    }

    public void PopScissor()
    {
        if (scissorStack.Count > 0) scissorStack.Pop();
    }

    /// <summary>Reserves room for <paramref name="count"/> vertices of a new item and returns them to fill.</summary>
    public Span<Vertex> Add(IDeviceTexture texture, int count, BlendMode blend = BlendMode.Alpha, int sortingLayer = 0,
        int sortingOrder = 0, float depth = 0f, IDeviceShader? shader = null, bool triangles = false)
    {
        if (itemCount == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref order, items.Length);
        }
        if (vertexCount + count > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + count));
        items[itemCount] = new Item
        {
            SortingLayer = sortingLayer,
            SortingOrder = sortingOrder,
            Depth = depth,
            Sequence = itemCount,
            FirstVertex = vertexCount,
            VertexCount = count,
            Texture = texture,
            Shader = shader,
            Blend = blend,
            Triangles = triangles,
            Scissor = scissorStack.Count > 0 ? scissorStack.Peek() : 0,
        };
        itemCount++;
        Span<Vertex> span = vertices.AsSpan(vertexCount, count);
        vertexCount += count;
        return span;
    }

    /// <summary>
    /// Sends everything to the device: sorted by layer, order, then depth (far first) when asked, else in the
    /// order added; neighbours with the same texture, shader, blend and clip go as one draw.
    /// </summary>
    public void Submit(IGraphicsDevice device, bool sort)
    {
        for (int i = 0; i < itemCount; i++) order[i] = i;
        Vertex[] source = vertices;
        if (sort && itemCount > 1 && !AlreadyInOrder())
        {
            order.AsSpan(0, itemCount).Sort(compare);
            // Lay the vertices out in draw order, so every run of compatible items is one contiguous span.
            if (sorted.Length < vertexCount) sorted = new Vertex[vertices.Length];
            int at = 0;
            for (int i = 0; i < itemCount; i++)
            {
                ref Item item = ref items[order[i]];
                Array.Copy(vertices, item.FirstVertex, sorted, at, item.VertexCount);
                item.FirstVertex = at;
                at += item.VertexCount;
            }
            source = sorted;
        }

        int calls = 0;
        int i0 = 0;
        int currentScissor = 0;
        while (i0 < itemCount)
        {
            ref Item first = ref items[order[i0]];
            if (first.Scissor != currentScissor)
            {
                currentScissor = first.Scissor;
                if (currentScissor == 0) device.ClearScissor();
                else
                {
                    (int x, int y, int w, int h) = scissors[currentScissor - 1];
                    device.SetScissor(x, y, w, h);
                }
            }
            int i1 = i0 + 1;
            int end = first.FirstVertex + first.VertexCount;
            while (i1 < itemCount)
            {
                ref Item next = ref items[order[i1]];
                if (next.Texture != first.Texture || next.Shader != first.Shader || next.Blend != first.Blend ||
                    next.Triangles != first.Triangles || next.Scissor != first.Scissor || next.FirstVertex != end)
                {
                    break;
                }
                end += next.VertexCount;
                i1++;
            }
            ReadOnlySpan<Vertex> run = source.AsSpan(first.FirstVertex, end - first.FirstVertex);
            if (run.Length > 0)
            {
                if (first.Triangles) device.DrawTriangles(first.Texture, run, first.Blend, first.Shader);
                else device.DrawQuads(first.Texture, run, first.Blend, first.Shader);
                calls++;
            }
            i0 = i1;
        }
        if (currentScissor != 0) device.ClearScissor();
        LastDrawCalls = calls;
    }

    /// <summary>Most frames add their items in drawing order already (same layer and order, flat depth): then
    /// sorting and re-laying the vertices can be skipped.</summary>
    private bool AlreadyInOrder()
    {
        for (int i = 1; i < itemCount; i++)
        {
            ref Item a = ref items[i - 1];
            ref Item b = ref items[i];
            if (a.SortingLayer != b.SortingLayer)
            {
                if (a.SortingLayer > b.SortingLayer) return false;
                continue;
            }
            if (a.SortingOrder != b.SortingOrder)
            {
                if (a.SortingOrder > b.SortingOrder) return false;
                continue;
            }
            if (a.Depth < b.Depth) return false; // farther ones must come first
        }
        return true;
    }

    private sealed class ItemComparer(DrawList list) : IComparer<int>
    {
        public int Compare(int a, int b)
        {
            ref Item x = ref list.items[a];
            ref Item y = ref list.items[b];
            int c = x.SortingLayer.CompareTo(y.SortingLayer);
            if (c != 0) return c;
            c = x.SortingOrder.CompareTo(y.SortingOrder);
            if (c != 0) return c;
            c = y.Depth.CompareTo(x.Depth); // farther from the camera first
            if (c != 0) return c;
            return x.Sequence.CompareTo(y.Sequence);
        }
    }
}
