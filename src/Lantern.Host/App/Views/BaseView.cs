using Lantern.Engine;

namespace Lantern.Host;

/// <summary>
/// Base of view components: data set before the view's first frame is shown once when it becomes
/// active; data set later is shown at once. Subclasses show <see cref="mData"/> in <see cref="CommitData"/>.
/// </summary>
public class BaseView : Behaviour
{
    protected object mData;
    protected bool mIsStart;
    protected bool mInvalidate;

    protected override void Start()
    {
        mIsStart = true;
        Validate();
    }

    protected override void OnDestroy() { }

    protected virtual void CommitData() { }

    protected virtual void Validate()
    {
        if (!mInvalidate) return;
        mInvalidate = false;
        CommitData();
    }

    public virtual void Invalidate()
    {
        mInvalidate = true;
        if (mIsStart) Validate();
    }

    public virtual object Data
    {
        get => mData;
        set
        {
            mData = value;
            Invalidate();
        }
    }

    /// <summary>The component T of the descendant at the slash-separated path, or null.</summary>
    public T FindChild<T>(string subnode) where T : class => Util.Get<T>(Transform, subnode);

    /// <summary>The same with the component class given by name.</summary>
    public Component FindChild(string subnode, string type) => FindChild(subnode, ComponentTypes.Find(type));

    public Component FindChild(string subnode, Type type)
    {
        if (type is null) return null;
        var child = Transform.Find(subnode);
        return child == null ? null : child.Node.GetComponent(type);
    }
}
