using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.UI;
using SongGuess.Game.Platform;

namespace SongGuess.Game.Economy;

/// <summary>One entry of a pooled list: its extent along and across the scroll axis and the item template it shows in.</summary>
public sealed class ListData
{
    public float length;
    public string loadPath;
    public int index;
    public float otherLength;
    public Node? listObj;
    public readonly Dictionary<string, Component> UIDic;

    public ListData(string loadPath, float length) : this(loadPath, length, 0) { }

    public ListData(string loadPath, float length, float otherLength)
    {
        this.loadPath = loadPath ?? "";
        this.length = length;
        this.otherLength = otherLength;
        UIDic = new Dictionary<string, Component>();
    }

    /// <summary>The component of <typeparamref name="T"/> on <see cref="listObj"/> or its child at <paramref name="path"/>, found once and kept.</summary>
    public T? AddUIToDic<T>(string name, string path = "") where T : Component
    {
        if (listObj is null) return null;
        if (UIDic.TryGetValue(name, out var kept)) return kept as T;
        var on = path.Length == 0 ? listObj : listObj.Find(path);
        if (on?.GetComponent<T>() is not { } found) return null;
        UIDic[name] = found;
        return found;
    }
}

/// <summary>What sits on a pooled list's item template: it draws itself from the entry it is given.</summary>
public interface IListItem
{
    Node GetItemObj();
    ListData? listData { get; set; }
    bool isInPool { get; set; }
    /// <summary>Redraws the item from <see cref="listData"/>.</summary>
    void BlindUI();
}

/// <summary>
/// Items of every pooled list, keyed by their template's name: made once, parked under "Pool"
/// when they scroll away and handed out again, never destroyed by the pool.
/// </summary>
public sealed class ListPool
{
    public const string PoolNodeName = "Pool";

    public readonly List<IListItem> listPool = new();
    public readonly Dictionary<string, Func<Node>> loadObjectsPool = new();
    Node? holder;

    public static ListPool Instance => SingletonScope.Current.GetOrCreate(static () => new ListPool());

    /// <summary>The inactive holder of resting items, made again if its scene went away.</summary>
    public Node pool
    {
        get
        {
            if (holder is { IsDestroyed: false }) return holder;
            var parent = SingletonHost.Current?.PersistentRoot
                ?? throw new InvalidOperationException("the list pool needs the run's scene");
            holder = parent.Add(new Node(PoolNodeName));
            holder.SetActive(false);
            return holder;
        }
    }

    public IListItem GetItemByType(string _path)
    {
        IListItem? found = null;
        for (int i = 0; i < listPool.Count; i++)
        {
            var item = listPool[i];
            if (item.isInPool && !item.GetItemObj().IsDestroyed && item.listData?.loadPath == _path) found = item;
        }
        found ??= CreateItem(_path);
        found.isInPool = false;
        found.GetItemObj().SetActive(true);
        return found;
    }

    public void RecycleItem(IListItem item)
    {
        item.isInPool = true;
        var node = item.GetItemObj();
        node.SetActive(false);
        if (!node.IsDestroyed) node.SetParent(pool);
    }

    internal IListItem CreateItem(string _path)
    {
        if (!loadObjectsPool.TryGetValue(_path, out var build))
        {
            if (!Templates.Has(_path)) throw new InvalidOperationException($"list item template \"{_path}\" is not in the packaged resources");
            build = () => Templates.Instantiate(_path);
            loadObjectsPool[_path] = build;
        }
        var node = build();
        var item = node.Components.OfType<IListItem>().FirstOrDefault()
            ?? throw new InvalidOperationException($"list item template \"{_path}\" has no list item");
        listPool.Add(item);
        node.SetActive(false);
        return item;
    }

    public void ShowHideObj(Node obj, bool state) => obj.SetActive(state);

    /// <summary>How many items rest in the pool now.</summary>
    public int Resting
    {
        get
        {
            int n = 0;
            foreach (var item in listPool) if (item.isInPool) n++;
            return n;
        }
    }
}

/// <summary>
/// A recycling list over a <see cref="ScrollView"/> whose entries share one row size: items only
/// for the rows in view plus one, placed by computation and handed back to <see cref="ListPool"/>
/// as they leave. Re-renders only when the first visible row changes, and allocates nothing then
/// once the pool holds enough items.
/// </summary>
public sealed class SameItemListManager
{
    static string[] indexNames = [];

    public ScrollView scrollView = null!;
    public List<ListData> listDatas = new();
    public List<IListItem> listItems = new();
    public int currFirstItemIndex;
    public float currListOffset;
    public int sameItemCount = 1;
    public float sameItemDis;
    public Node viewRect = null!;
    public Node scrollContent = null!;
    public bool isHorizontal;
    public bool isRewind;

    Action<Vector2>? onScrolled;

    public void InitData(ScrollView rect, bool _isRewind)
    {
        scrollView = rect ?? throw new ArgumentNullException(nameof(rect));
        isRewind = _isRewind;
        isHorizontal = rect.Horizontal;
        viewRect = rect.Node;
        scrollContent = rect.Content;
        listDatas = new List<ListData>();
        listItems = new List<IListItem>();
        onScrolled ??= OnRectValueChanged;
        rect.OnScrolled.AddListener(onScrolled);
    }

    public void AddListItem(ListData listData)
    {
        listDatas.Add(listData);
        listData.index = listDatas.Count - 1;
    }

    public void InitList()
    {
        CalculateContentSize();
        RenderList();
    }

    float ViewLength => isHorizontal ? viewRect.Width : viewRect.Height;

    /// <summary>How far the list has moved from its first entry, along its axis.</summary>
    float Scrolled
    {
        get
        {
            var offset = scrollView.Offset;
            if (isHorizontal) return offset.X;
            return isRewind ? scrollView.MaxOffset.Y - offset.Y : offset.Y;
        }
    }

    public void CalculateContentSize()
    {
        if (listDatas.Count == 0) return;
        int rows = (listDatas.Count + sameItemCount - 1) / sameItemCount;
        float along = rows * listDatas[0].length;
        // A list that grows upward keeps its distance from the bottom (a new one starts there).
        float fromBottom = isRewind && !isHorizontal ? Math.Max(0, scrollView.MaxOffset.Y - scrollView.Offset.Y) : 0;
        scrollContent.Size = isHorizontal ? new Vector2(along, viewRect.Height) : new Vector2(viewRect.Width, along);
        if (isRewind && !isHorizontal) scrollView.Offset = scrollView.Offset with { Y = scrollView.MaxOffset.Y - fromBottom };
        // Keeps the offset inside the new length.
        else scrollView.Offset = scrollView.Offset;
        currListOffset = currFirstItemIndex / sameItemCount * listDatas[0].length;
    }

    public int GetListLastIndex()
    {
        float view = ViewLength;
        int last = currFirstItemIndex;
        float sum = 0;
        float first = listDatas[0].length;
        float lead = listDatas[Math.Min(currFirstItemIndex, listDatas.Count - 1)].length;
        do
        {
            sum += first;
            last += sameItemCount;
        } while (sum < view + lead);
        return Math.Min(last, listDatas.Count - 1);
    }

    public void RenderList()
    {
        if (listDatas.Count == 0) return;
        int last = GetListLastIndex();
        ClearPartList(currFirstItemIndex, last);
        float offset = currListOffset;
        int column = 0;
        var pool = ListPool.Instance;
        for (int i = currFirstItemIndex; i <= last; i++)
        {
            var data = listDatas[i];
            IListItem? item = null;
            for (int k = 0; k < listItems.Count; k++)
            {
                if (listItems[k].listData?.index == i)
                {
                    item = listItems[k];
                    break;
                }
            }
            if (item is null)
            {
                item = pool.GetItemByType(data.loadPath);
                item.listData = data;
                var node = item.GetItemObj();
                node.SetParent(scrollContent);
                float cross = column * sameItemDis + column * data.otherLength;
                node.Position = Place(offset, cross, node);
                listItems.Add(item);
                item.BlindUI();
                node.Name = IndexName(i);
            }
            if (column >= sameItemCount - 1)
            {
                column = 0;
                offset += item.listData?.length ?? data.length;
            }
            else column++;
        }
    }

    // Along the axis from the first entry's edge, across it from the leading side; the item's
    // corner on the list's line goes there, wherever its own pivot is.
    Vector2 Place(float along, float cross, Node node)
    {
        var corner = SetRectAnchors(node);
        Vector2 at;
        if (isHorizontal) at = new Vector2(along, scrollContent.Height - cross);
        else if (isRewind) at = new Vector2(cross, scrollContent.Height - along);
        else at = new Vector2(cross, along);
        return at + corner;
    }

    public void ClearPartList(int startIndex, int overIndex)
    {
        var pool = ListPool.Instance;
        for (int k = listItems.Count - 1; k >= 0; k--)
        {
            int index = listItems[k].listData?.index ?? -1;
            if (index >= startIndex && index <= overIndex) continue;
            pool.RecycleItem(listItems[k]);
            listItems.RemoveAt(k);
        }
    }

    /// <summary>
    /// A top-down list hangs its items from their top-left corner; the others stand them on their
    /// bottom-left. Returns where the item's pivot sits from that corner (children are laid out
    /// around the pivot, so the pivot itself is left alone).
    /// </summary>
    public Vector2 SetRectAnchors(Node obj) => !isHorizontal && !isRewind
        ? obj.Pivot * obj.Size
        : new Vector2(obj.Pivot.X * obj.Width, -(1 - obj.Pivot.Y) * obj.Height);

    public void OnRectValueChanged(Vector2 position) => CheckIsOutBounds();

    public void CheckIsOutBounds()
    {
        if (listDatas.Count == 0) return;
        float scrolled = Scrolled;
        float first = listDatas[0].length;
        int c = 0, r = 0, candidate = -1;
        for (int j = 0; j < listDatas.Count; j++)
        {
            if (c < sameItemCount - 1)
            {
                c++;
                continue;
            }
            if (first * (r + 1) > scrolled)
            {
                candidate = Math.Max(0, sameItemCount * r);
                break;
            }
            r++;
            c = 0;
        }
        if (candidate < 0 || candidate == currFirstItemIndex) return;
        currFirstItemIndex = candidate;
        currListOffset = first * (r + 1) - listDatas[candidate].length;
        RenderList();
    }

    public void JumpOneColumn(int index)
    {
        int count = listDatas.Count;
        if (count == 0) return;
        if (index > count - 1) index = count - 1;
        if (index < 0) index += count;
        if (index < 0) index = 0;
        int row = index / sameItemCount;
        float distance = listDatas[0].length * row;
        var offset = scrollView.Offset;
        if (isHorizontal) scrollView.Offset = offset with { X = distance };
        else scrollView.Offset = offset with { Y = isRewind ? scrollView.MaxOffset.Y - distance : distance };
        // Setting the offset reports the scroll, which re-renders from the new first row.
        CheckIsOutBounds();
    }

    public void ClearList()
    {
        var pool = ListPool.Instance;
        foreach (var item in listItems) pool.RecycleItem(item);
        listItems.Clear();
    }

    public void ClearData() => listDatas = new List<ListData>();

    public void ClearContent()
    {
        currFirstItemIndex = 0;
        currListOffset = 0;
        var offset = scrollView.Offset;
        if (isHorizontal) scrollView.Offset = offset with { X = 0 };
        else scrollView.Offset = offset with { Y = isRewind ? scrollView.MaxOffset.Y : 0 };
    }

    public void RenderListData()
    {
        foreach (var item in listItems) item.BlindUI();
    }

    public void RemoveListItem(int index)
    {
        if (index < 0 || index >= listDatas.Count) return;
        listDatas.RemoveAt(index);
        for (int i = index; i < listDatas.Count; i++) listDatas[i].index--;
        // Items on screen keep what they drew; the ones from the removed entry on are drawn again.
        ClearPartList(currFirstItemIndex, index - 1);
        if (listDatas.Count == 0) return;
        CalculateContentSize();
        RenderList();
    }

    static string IndexName(int i)
    {
        if (i >= indexNames.Length)
        {
            var grown = new string[Math.Max(i + 1, indexNames.Length * 2 + 16)];
            Array.Copy(indexNames, grown, indexNames.Length);
            indexNames = grown;
        }
        return indexNames[i] ??= i.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
