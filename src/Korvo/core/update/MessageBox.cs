using System.Collections;
using Korvo.Engine;

namespace Korvo.Core;

/// <summary>
/// A message box made from the built-in UI template "Prefabs/MessageBox". Closed boxes are hidden and
/// kept; the next <see cref="Show"/> reuses the one closed first.
/// </summary>
public sealed class MessageBox : IMessageBox, IEnumerator
{
    public const string TemplatePath = "Prefabs/MessageBox";

    // Loaded when the first box is built, not when the class is first touched: Dispose() may run
    // (package update, updater teardown) before the build resources are in place.
    private static ObjectTemplate? _template;
    private static readonly List<MessageBox> _showed = [];
    private static readonly List<MessageBox> _hidden = [];

    private TextLabel? _content;
    private TextLabel? _textNo;
    private TextLabel? _textOk;
    private TextLabel? _title;
    private bool _visible;

    private MessageBox(string title, string content, string ok, string no)
    {
        _visible = true;
        var template = _template ??= BuildResources.Load<ObjectTemplate>(TemplatePath)
            ?? throw new FileNotFoundException($"The message box template '{TemplatePath}' is not among the build resources.");
        boxObject = template.Instantiate();
        boxObject.Name = title;
        _title = ChildComponent<TextLabel>("Title");
        _content = ChildComponent<TextLabel>("Content/Text");
        _textOk = ChildComponent<TextLabel>("Buttons/Ok/Text");
        _textNo = ChildComponent<TextLabel>("Buttons/No/Text");
        ChildComponent<PushButton>("Buttons/Ok").Clicked += OnClickOk;
        ChildComponent<PushButton>("Buttons/No").Clicked += OnClickNo;
        Init(title, content, ok, no);
    }

    public bool isOk { get; private set; }

    public SceneObject? boxObject { get; private set; }

    public Action<MessageBoxMgrBase.EventId>? onComplete { get; set; }

    object? IEnumerator.Current => null;

    /// <summary>The boxes on screen, in the order they were shown.</summary>
    public static IReadOnlyList<MessageBox> Showed => _showed;

    /// <summary>Closed boxes kept for reuse, in the order they were closed.</summary>
    public static IReadOnlyList<MessageBox> Hidden => _hidden;

    /// <summary>Shows a box; the buttons say "确定" and "取消" in the player's language unless named.</summary>
    public static MessageBox Show(string title, string content, string? ok = null, string? no = null)
    {
        ok ??= PlayerTexts.Get(PlayerTextKey.OkButton);
        no ??= PlayerTexts.Get(PlayerTextKey.CancelButton);
        if (_hidden.Count > 0)
        {
            var box = _hidden[0];
            box.Init(title, content, ok, no);
            box.boxObject!.SetActive(true);
            _hidden.RemoveAt(0);
            return box;
        }

        return new MessageBox(title, content, ok, no);
    }

    /// <summary>Hides every shown box without calling back.</summary>
    public static void CloseAll()
    {
        foreach (var box in _showed)
        {
            box.Hide();
            _hidden.Add(box);
        }

        _showed.Clear();
    }

    /// <summary>Destroys every box; the template stays loaded for later boxes.</summary>
    public static void Dispose()
    {
        foreach (var box in _hidden)
            box.Destroy();
        _hidden.Clear();
        foreach (var box in _showed)
            box.Destroy();
        _showed.Clear();
    }

    public void OnClickOk() => HandleEvent(MessageBoxMgrBase.EventId.Ok);

    public void OnClickNo() => HandleEvent(MessageBoxMgrBase.EventId.No);

    public void HandleEvent(MessageBoxMgrBase.EventId id)
    {
        if (id is not (MessageBoxMgrBase.EventId.Ok or MessageBoxMgrBase.EventId.No))
            throw new ArgumentOutOfRangeException(nameof(id), id, "A message box answers only Ok or No.");
        Close();
        isOk = id == MessageBoxMgrBase.EventId.Ok;

        // Cleared before the call: a callback that shows a follow-up box may get this very box back
        // and set its new callback, which must survive.
        var done = onComplete;
        onComplete = null;
        done?.Invoke(id);
    }

    public void Close()
    {
        Hide();
        _hidden.Add(this);
        _showed.Remove(this);
    }

    public void Hide()
    {
        boxObject?.SetActive(false);
        _visible = false;
    }

    public void Destroy()
    {
        _title = _content = _textOk = _textNo = null;
        if (boxObject is { } obj)
        {
            obj.SetActive(false);
            obj.Destroy();
        }

        boxObject = null;
    }

    public void Init(string title, string content, string ok, string no)
    {
        _title!.Text = title;
        _content!.Text = content;
        _textOk!.Text = ok;
        _textNo!.Text = no;
        _showed.Add(this);
        _visible = true;
        isOk = false;
    }

    /// <summary>The component of type <typeparamref name="T"/> on the child at <paramref name="path"/> of this box.</summary>
    public T ChildComponent<T>(string path)
        where T : class =>
        boxObject?.FindChild(path)?.GetComponent<T>()
            ?? throw new InvalidDataException($"The message box template '{TemplatePath}' has no {typeof(T).Name} at '{path}'.");

    bool IEnumerator.MoveNext() => _visible;

    void IEnumerator.Reset()
    {
    }
}
