// Generated once by a small script; the forms of every arity follow the same pattern.
#nullable enable
using static Game.Bindings.LuaNative;

namespace Game.Bindings;

public delegate R RefFunc<TSelf, R>(ref TSelf self);
public delegate void RefAction<TSelf>(ref TSelf self);
public delegate R RefFunc<TSelf, A1, R>(ref TSelf self, A1 a1);
public delegate void RefAction<TSelf, A1>(ref TSelf self, A1 a1);
public delegate R RefFunc<TSelf, A1, A2, R>(ref TSelf self, A1 a1, A2 a2);
public delegate void RefAction<TSelf, A1, A2>(ref TSelf self, A1 a1, A2 a2);
public delegate R RefFunc<TSelf, A1, A2, A3, R>(ref TSelf self, A1 a1, A2 a2, A3 a3);
public delegate void RefAction<TSelf, A1, A2, A3>(ref TSelf self, A1 a1, A2 a2, A3 a3);

internal sealed class S0F<R> : Form
{
    private readonly Func<R> _f;
    private readonly Kind<R> _kr = Kinds.For<R>();

    public S0F(Func<R> f) : base(0, false, 1) => _f = f;

    internal override bool TestAt(in Call c, int pos) => pos switch
    {
        _ => true,
    };

    internal override int Invoke(in Call c)
    {
        R r = _f();
        Fast.Push(_kr, c, r);
        return 1;
    }
}

internal sealed class S0A : Form
{
    private readonly Action _f;

    public S0A(Action f) : base(0, false, 0) => _f = f;

    internal override bool TestAt(in Call c, int pos) => pos switch
    {
        _ => true,
    };

    internal override int Invoke(in Call c)
    {
        _f();
        return 0;
    }
}

internal sealed class S1F<A1, R> : Form
{
    private readonly Func<A1, R> _f;
    private readonly Kind<A1> _k1 = Kinds.For<A1>();
    private readonly Kind<R> _kr = Kinds.For<R>();

    public S1F(Func<A1, R> f) : base(1, false, 1) => _f = f;

    internal override bool TestAt(in Call c, int pos) => pos switch
    {
        1 => _k1.Test(c, 1),
        _ => true,
    };

    internal override int Invoke(in Call c)
    {
        A1 a1 = Fast.Take(_k1, c, 1, IsTested(1));
        R r = _f(a1);
        Fast.Push(_kr, c, r);
        return 1;
    }
}

internal sealed class S1A<A1> : Form
{
    private readonly Action<A1> _f;
    private readonly Kind<A1> _k1 = Kinds.For<A1>();

    public S1A(Action<A1> f) : base(1, false, 0) => _f = f;

    internal override bool TestAt(in Call c, int pos) => pos switch
    {
        1 => _k1.Test(c, 1),
        _ => true,
    };

    internal override int Invoke(in Call c)
    {
        A1 a1 = Fast.Take(_k1, c, 1, IsTested(1));
        _f(a1);
        return 0;
    }
}

internal sealed class S2F<A1, A2, R> : Form
{
    private readonly Func<A1, A2, R> _f;
    private readonly Kind<A1> _k1 = Kinds.For<A1>();
    private readonly Kind<A2> _k2 = Kinds.For<A2>();
    private readonly Kind<R> _kr = Kinds.For<R>();

    public S2F(Func<A1, A2, R> f) : base(2, false, 1) => _f = f;

    internal override bool TestAt(in Call c, int pos) => pos switch
    {
        1 => _k1.Test(c, 1),
        2 => _k2.Test(c, 2),
        _ => true,
    };

    internal override int Invoke(in Call c)
    {
        A1 a1 = Fast.Take(_k1, c, 1, IsTested(1));
        A2 a2 = Fast.Take(_k2, c, 2, IsTested(2));
        R r = _f(a1, a2);
        Fast.Push(_kr, c, r);
        return 1;
    }
}

internal sealed class S2A<A1, A2> : Form
{
    private readonly Action<A1, A2> _f;
    private readonly Kind<A1> _k1 = Kinds.For<A1>();
    private readonly Kind<A2> _k2 = Kinds.For<A2>();

    public S2A(Action<A1, A2> f) : base(2, false, 0) => _f = f;

    internal override bool TestAt(in Call c, int pos) => pos switch
    {
        1 => _k1.Test(c, 1),
        2 => _k2.Test(c, 2),
        _ => true,
    };

    internal override int Invoke(in Call c)
    {
        A1 a1 = Fast.Take(_k1, c, 1, IsTested(1));
        A2 a2 = Fast.Take(_k2, c, 2, IsTested(2));
        _f(a1, a2);
        return 0;
    }
}

internal sealed class S3F<A1, A2, A3, R> : Form
{
    private readonly Func<A1, A2, A3, R> _f;
    private readonly Kind<A1> _k1 = Kinds.For<A1>();
    private readonly Kind<A2> _k2 = Kinds.For<A2>();
    private readonly Kind<A3> _k3 = Kinds.For<A3>();
    private readonly Kind<R> _kr = Kinds.For<R>();

    public S3F(Func<A1, A2, A3, R> f) : base(3, false, 1) => _f = f;

    internal override bool TestAt(in Call c, int pos) => pos switch
    {
        1 => _k1.Test(c, 1),
        2 => _k2.Test(c, 2),
        3 => _k3.Test(c, 3),
        _ => true,
    };

    internal override int Invoke(in Call c)
    {
        A1 a1 = Fast.Take(_k1, c, 1, IsTested(1));
        A2 a2 = Fast.Take(_k2, c, 2, IsTested(2));
        A3 a3 = Fast.Take(_k3, c, 3, IsTested(3));
        R r = _f(a1, a2, a3);
        Fast.Push(_kr, c, r);
        return 1;
    }
}

internal sealed class S3A<A1, A2, A3> : Form
{
    private readonly Action<A1, A2, A3> _f;
    private readonly Kind<A1> _k1 = Kinds.For<A1>();
    private readonly Kind<A2> _k2 = Kinds.For<A2>();
    private readonly Kind<A3> _k3 = Kinds.For<A3>();

    public S3A(Action<A1, A2, A3> f) : base(3, false, 0) => _f = f;

    internal override bool TestAt(in Call c, int pos) => pos switch
    {
        1 => _k1.Test(c, 1),
        2 => _k2.Test(c, 2),
        3 => _k3.Test(c, 3),
        _ => true,
    };

    internal override int Invoke(in Call c)
    {
        A1 a1 = Fast.Take(_k1, c, 1, IsTested(1));
        A2 a2 = Fast.Take(_k2, c, 2, IsTested(2));
        A3 a3 = Fast.Take(_k3, c, 3, IsTested(3));
        _f(a1, a2, a3);
        return 0;
    }
}

internal sealed class S4F<A1, A2, A3, A4, R> : Form
{
    private readonly Func<A1, A2, A3, A4, R> _f;
    private readonly Kind<A1> _k1 = Kinds.For<A1>();
    private readonly Kind<A2> _k2 = Kinds.For<A2>();
    private readonly Kind<A3> _k3 = Kinds.For<A3>();
    private readonly Kind<A4> _k4 = Kinds.For<A4>();
    private readonly Kind<R> _kr = Kinds.For<R>();

    public S4F(Func<A1, A2, A3, A4, R> f) : base(4, false, 1) => _f = f;

    internal override bool TestAt(in Call c, int pos) => pos switch
    {
        1 => _k1.Test(c, 1),
        2 => _k2.Test(c, 2),
        3 => _k3.Test(c, 3),
        4 => _k4.Test(c, 4),
        _ => true,
    };

    internal override int Invoke(in Call c)
    {
        A1 a1 = Fast.Take(_k1, c, 1, IsTested(1));
        A2 a2 = Fast.Take(_k2, c, 2, IsTested(2));
        A3 a3 = Fast.Take(_k3, c, 3, IsTested(3));
        A4 a4 = Fast.Take(_k4, c, 4, IsTested(4));
        R r = _f(a1, a2, a3, a4);
        Fast.Push(_kr, c, r);
        return 1;
    }
}

internal sealed class S4A<A1, A2, A3, A4> : Form
{
    private readonly Action<A1, A2, A3, A4> _f;
    private readonly Kind<A1> _k1 = Kinds.For<A1>();
    private readonly Kind<A2> _k2 = Kinds.For<A2>();
    private readonly Kind<A3> _k3 = Kinds.For<A3>();
    private readonly Kind<A4> _k4 = Kinds.For<A4>();

    public S4A(Action<A1, A2, A3, A4> f) : base(4, false, 0) => _f = f;

    internal override bool TestAt(in Call c, int pos) => pos switch
    {
        1 => _k1.Test(c, 1),
        2 => _k2.Test(c, 2),
        3 => _k3.Test(c, 3),
        4 => _k4.Test(c, 4),
        _ => true,
    };

    internal override int Invoke(in Call c)
    {
        A1 a1 = Fast.Take(_k1, c, 1, IsTested(1));
        A2 a2 = Fast.Take(_k2, c, 2, IsTested(2));
        A3 a3 = Fast.Take(_k3, c, 3, IsTested(3));
        A4 a4 = Fast.Take(_k4, c, 4, IsTested(4));
        _f(a1, a2, a3, a4);
        return 0;
    }
}

internal sealed class I0F<TSelf, R> : Form where TSelf : class
{
    private readonly Func<TSelf, R> _f;
    private readonly Kind<TSelf?> _ks = Kinds.For<TSelf?>();
    private readonly Kind<R> _kr = Kinds.For<R>();

    public I0F(Func<TSelf, R> f) : base(1, true, 1) => _f = f;

    internal override bool TestAt(in Call c, int pos) => pos switch
    {
        1 => _ks.Test(c, 1),
        _ => true,
    };

    internal override int Invoke(in Call c)
    {
        TSelf? self = _ks.TakeFor(c, 1, IsTested(1));
        if (self == null) throw new NullReferenceException();
        R r = _f(self);
        Fast.Push(_kr, c, r);
        return 1;
    }
}

internal sealed class I0A<TSelf> : Form where TSelf : class
{
    private readonly Action<TSelf> _f;
    private readonly Kind<TSelf?> _ks = Kinds.For<TSelf?>();

    public I0A(Action<TSelf> f) : base(1, true, 0) => _f = f;

    internal override bool TestAt(in Call c, int pos) => pos switch
    {
        1 => _ks.Test(c, 1),
        _ => true,
    };

    internal override int Invoke(in Call c)
    {
        TSelf? self = _ks.TakeFor(c, 1, IsTested(1));
        if (self == null) throw new NullReferenceException();
        _f(self);
        return 0;
    }
}

internal sealed class I1F<TSelf, A1, R> : Form where TSelf : class
{
    private readonly Func<TSelf, A1, R> _f;
    private readonly Kind<TSelf?> _ks = Kinds.For<TSelf?>();
    private readonly Kind<A1> _k1 = Kinds.For<A1>();
    private readonly Kind<R> _kr = Kinds.For<R>();

    public I1F(Func<TSelf, A1, R> f) : base(2, true, 1) => _f = f;

    internal override bool TestAt(in Call c, int pos) => pos switch
    {
        1 => _ks.Test(c, 1),
        2 => _k1.Test(c, 2),
        _ => true,
    };

    internal override int Invoke(in Call c)
    {
        TSelf? self = _ks.TakeFor(c, 1, IsTested(1));
        A1 a1 = Fast.Take(_k1, c, 2, IsTested(2));
        if (self == null) throw new NullReferenceException();
        R r = _f(self, a1);
        Fast.Push(_kr, c, r);
        return 1;
    }
}

internal sealed class I1A<TSelf, A1> : Form where TSelf : class
{
    private readonly Action<TSelf, A1> _f;
    private readonly Kind<TSelf?> _ks = Kinds.For<TSelf?>();
    private readonly Kind<A1> _k1 = Kinds.For<A1>();

    public I1A(Action<TSelf, A1> f) : base(2, true, 0) => _f = f;

    internal override bool TestAt(in Call c, int pos) => pos switch
    {
        1 => _ks.Test(c, 1),
        2 => _k1.Test(c, 2),
        _ => true,
    };

    internal override int Invoke(in Call c)
    {
        TSelf? self = _ks.TakeFor(c, 1, IsTested(1));
        A1 a1 = Fast.Take(_k1, c, 2, IsTested(2));
        if (self == null) throw new NullReferenceException();
        _f(self, a1);
        return 0;
    }
}

internal sealed class I2F<TSelf, A1, A2, R> : Form where TSelf : class
{
    private readonly Func<TSelf, A1, A2, R> _f;
    private readonly Kind<TSelf?> _ks = Kinds.For<TSelf?>();
    private readonly Kind<A1> _k1 = Kinds.For<A1>();
    private readonly Kind<A2> _k2 = Kinds.For<A2>();
    private readonly Kind<R> _kr = Kinds.For<R>();

    public I2F(Func<TSelf, A1, A2, R> f) : base(3, true, 1) => _f = f;

    internal override bool TestAt(in Call c, int pos) => pos switch
    {
        1 => _ks.Test(c, 1),
        2 => _k1.Test(c, 2),
        3 => _k2.Test(c, 3),
        _ => true,
    };

    internal override int Invoke(in Call c)
    {
        TSelf? self = _ks.TakeFor(c, 1, IsTested(1));
        A1 a1 = Fast.Take(_k1, c, 2, IsTested(2));
        A2 a2 = Fast.Take(_k2, c, 3, IsTested(3));
        if (self == null) throw new NullReferenceException();
        R r = _f(self, a1, a2);
        Fast.Push(_kr, c, r);
        return 1;
    }
}

internal sealed class I2A<TSelf, A1, A2> : Form where TSelf : class
{
    private readonly Action<TSelf, A1, A2> _f;
    private readonly Kind<TSelf?> _ks = Kinds.For<TSelf?>();
    private readonly Kind<A1> _k1 = Kinds.For<A1>();
    private readonly Kind<A2> _k2 = Kinds.For<A2>();

    public I2A(Action<TSelf, A1, A2> f) : base(3, true, 0) => _f = f;

    internal override bool TestAt(in Call c, int pos) => pos switch
    {
        1 => _ks.Test(c, 1),
        2 => _k1.Test(c, 2),
        3 => _k2.Test(c, 3),
        _ => true,
    };

    internal override int Invoke(in Call c)
    {
        TSelf? self = _ks.TakeFor(c, 1, IsTested(1));
        A1 a1 = Fast.Take(_k1, c, 2, IsTested(2));
        A2 a2 = Fast.Take(_k2, c, 3, IsTested(3));
        if (self == null) throw new NullReferenceException();
        _f(self, a1, a2);
        return 0;
    }
}

internal sealed class I3F<TSelf, A1, A2, A3, R> : Form where TSelf : class
{
    private readonly Func<TSelf, A1, A2, A3, R> _f;
    private readonly Kind<TSelf?> _ks = Kinds.For<TSelf?>();
    private readonly Kind<A1> _k1 = Kinds.For<A1>();
    private readonly Kind<A2> _k2 = Kinds.For<A2>();
    private readonly Kind<A3> _k3 = Kinds.For<A3>();
    private readonly Kind<R> _kr = Kinds.For<R>();

    public I3F(Func<TSelf, A1, A2, A3, R> f) : base(4, true, 1) => _f = f;

    internal override bool TestAt(in Call c, int pos) => pos switch
    {
        1 => _ks.Test(c, 1),
        2 => _k1.Test(c, 2),
        3 => _k2.Test(c, 3),
        4 => _k3.Test(c, 4),
        _ => true,
    };

    internal override int Invoke(in Call c)
    {
        TSelf? self = _ks.TakeFor(c, 1, IsTested(1));
        A1 a1 = Fast.Take(_k1, c, 2, IsTested(2));
        A2 a2 = Fast.Take(_k2, c, 3, IsTested(3));
        A3 a3 = Fast.Take(_k3, c, 4, IsTested(4));
        if (self == null) throw new NullReferenceException();
        R r = _f(self, a1, a2, a3);
        Fast.Push(_kr, c, r);
        return 1;
    }
}

internal sealed class I3A<TSelf, A1, A2, A3> : Form where TSelf : class
{
    private readonly Action<TSelf, A1, A2, A3> _f;
    private readonly Kind<TSelf?> _ks = Kinds.For<TSelf?>();
    private readonly Kind<A1> _k1 = Kinds.For<A1>();
    private readonly Kind<A2> _k2 = Kinds.For<A2>();
    private readonly Kind<A3> _k3 = Kinds.For<A3>();

    public I3A(Action<TSelf, A1, A2, A3> f) : base(4, true, 0) => _f = f;

    internal override bool TestAt(in Call c, int pos) => pos switch
    {
        1 => _ks.Test(c, 1),
        2 => _k1.Test(c, 2),
        3 => _k2.Test(c, 3),
        4 => _k3.Test(c, 4),
        _ => true,
    };

    internal override int Invoke(in Call c)
    {
        TSelf? self = _ks.TakeFor(c, 1, IsTested(1));
        A1 a1 = Fast.Take(_k1, c, 2, IsTested(2));
        A2 a2 = Fast.Take(_k2, c, 3, IsTested(3));
        A3 a3 = Fast.Take(_k3, c, 4, IsTested(4));
        if (self == null) throw new NullReferenceException();
        _f(self, a1, a2, a3);
        return 0;
    }
}

internal sealed class V0F<TSelf, R> : Form where TSelf : unmanaged
{
    private readonly RefFunc<TSelf, R> _f;
    private readonly BoxKind<TSelf> _ks = (BoxKind<TSelf>)Kinds.For<TSelf>();
    private readonly Kind<R> _kr = Kinds.For<R>();

    public V0F(RefFunc<TSelf, R> f) : base(1, true, 1) => _f = f;

    internal override bool TestAt(in Call c, int pos) => pos switch
    {
        1 => _ks.Test(c, 1),
        _ => true,
    };

    internal override int Invoke(in Call c)
    {
        TSelf self = _ks.TakeFor(c, 1, IsTested(1));
        R r = _f(ref self);
        Fast.Push(_kr, c, r);
        if (WriteBack) BoxKind<TSelf>.WriteBack(c, 1, self);
        return 1;
    }
}

internal sealed class V0A<TSelf> : Form where TSelf : unmanaged
{
    private readonly RefAction<TSelf> _f;
    private readonly BoxKind<TSelf> _ks = (BoxKind<TSelf>)Kinds.For<TSelf>();

    public V0A(RefAction<TSelf> f) : base(1, true, 0) => _f = f;

    internal override bool TestAt(in Call c, int pos) => pos switch
    {
        1 => _ks.Test(c, 1),
        _ => true,
    };

    internal override int Invoke(in Call c)
    {
        TSelf self = _ks.TakeFor(c, 1, IsTested(1));
        _f(ref self);
        if (WriteBack) BoxKind<TSelf>.WriteBack(c, 1, self);
        return 0;
    }
}

internal sealed class V1F<TSelf, A1, R> : Form where TSelf : unmanaged
{
    private readonly RefFunc<TSelf, A1, R> _f;
    private readonly BoxKind<TSelf> _ks = (BoxKind<TSelf>)Kinds.For<TSelf>();
    private readonly Kind<A1> _k1 = Kinds.For<A1>();
    private readonly Kind<R> _kr = Kinds.For<R>();

    public V1F(RefFunc<TSelf, A1, R> f) : base(2, true, 1) => _f = f;

    internal override bool TestAt(in Call c, int pos) => pos switch
    {
        1 => _ks.Test(c, 1),
        2 => _k1.Test(c, 2),
        _ => true,
    };

    internal override int Invoke(in Call c)
    {
        TSelf self = _ks.TakeFor(c, 1, IsTested(1));
        A1 a1 = Fast.Take(_k1, c, 2, IsTested(2));
        R r = _f(ref self, a1);
        Fast.Push(_kr, c, r);
        if (WriteBack) BoxKind<TSelf>.WriteBack(c, 1, self);
        return 1;
    }
}

internal sealed class V1A<TSelf, A1> : Form where TSelf : unmanaged
{
    private readonly RefAction<TSelf, A1> _f;
    private readonly BoxKind<TSelf> _ks = (BoxKind<TSelf>)Kinds.For<TSelf>();
    private readonly Kind<A1> _k1 = Kinds.For<A1>();

    public V1A(RefAction<TSelf, A1> f) : base(2, true, 0) => _f = f;

    internal override bool TestAt(in Call c, int pos) => pos switch
    {
        1 => _ks.Test(c, 1),
        2 => _k1.Test(c, 2),
        _ => true,
    };

    internal override int Invoke(in Call c)
    {
        TSelf self = _ks.TakeFor(c, 1, IsTested(1));
        A1 a1 = Fast.Take(_k1, c, 2, IsTested(2));
        _f(ref self, a1);
        if (WriteBack) BoxKind<TSelf>.WriteBack(c, 1, self);
        return 0;
    }
}

internal sealed class V2F<TSelf, A1, A2, R> : Form where TSelf : unmanaged
{
    private readonly RefFunc<TSelf, A1, A2, R> _f;
    private readonly BoxKind<TSelf> _ks = (BoxKind<TSelf>)Kinds.For<TSelf>();
    private readonly Kind<A1> _k1 = Kinds.For<A1>();
    private readonly Kind<A2> _k2 = Kinds.For<A2>();
    private readonly Kind<R> _kr = Kinds.For<R>();

    public V2F(RefFunc<TSelf, A1, A2, R> f) : base(3, true, 1) => _f = f;

    internal override bool TestAt(in Call c, int pos) => pos switch
    {
        1 => _ks.Test(c, 1),
        2 => _k1.Test(c, 2),
        3 => _k2.Test(c, 3),
        _ => true,
    };

    internal override int Invoke(in Call c)
    {
        TSelf self = _ks.TakeFor(c, 1, IsTested(1));
        A1 a1 = Fast.Take(_k1, c, 2, IsTested(2));
        A2 a2 = Fast.Take(_k2, c, 3, IsTested(3));
        R r = _f(ref self, a1, a2);
        Fast.Push(_kr, c, r);
        if (WriteBack) BoxKind<TSelf>.WriteBack(c, 1, self);
        return 1;
    }
}

internal sealed class V2A<TSelf, A1, A2> : Form where TSelf : unmanaged
{
    private readonly RefAction<TSelf, A1, A2> _f;
    private readonly BoxKind<TSelf> _ks = (BoxKind<TSelf>)Kinds.For<TSelf>();
    private readonly Kind<A1> _k1 = Kinds.For<A1>();
    private readonly Kind<A2> _k2 = Kinds.For<A2>();

    public V2A(RefAction<TSelf, A1, A2> f) : base(3, true, 0) => _f = f;

    internal override bool TestAt(in Call c, int pos) => pos switch
    {
        1 => _ks.Test(c, 1),
        2 => _k1.Test(c, 2),
        3 => _k2.Test(c, 3),
        _ => true,
    };

    internal override int Invoke(in Call c)
    {
        TSelf self = _ks.TakeFor(c, 1, IsTested(1));
        A1 a1 = Fast.Take(_k1, c, 2, IsTested(2));
        A2 a2 = Fast.Take(_k2, c, 3, IsTested(3));
        _f(ref self, a1, a2);
        if (WriteBack) BoxKind<TSelf>.WriteBack(c, 1, self);
        return 0;
    }
}

internal sealed class V3F<TSelf, A1, A2, A3, R> : Form where TSelf : unmanaged
{
    private readonly RefFunc<TSelf, A1, A2, A3, R> _f;
    private readonly BoxKind<TSelf> _ks = (BoxKind<TSelf>)Kinds.For<TSelf>();
    private readonly Kind<A1> _k1 = Kinds.For<A1>();
    private readonly Kind<A2> _k2 = Kinds.For<A2>();
    private readonly Kind<A3> _k3 = Kinds.For<A3>();
    private readonly Kind<R> _kr = Kinds.For<R>();

    public V3F(RefFunc<TSelf, A1, A2, A3, R> f) : base(4, true, 1) => _f = f;

    internal override bool TestAt(in Call c, int pos) => pos switch
    {
        1 => _ks.Test(c, 1),
        2 => _k1.Test(c, 2),
        3 => _k2.Test(c, 3),
        4 => _k3.Test(c, 4),
        _ => true,
    };

    internal override int Invoke(in Call c)
    {
        TSelf self = _ks.TakeFor(c, 1, IsTested(1));
        A1 a1 = Fast.Take(_k1, c, 2, IsTested(2));
        A2 a2 = Fast.Take(_k2, c, 3, IsTested(3));
        A3 a3 = Fast.Take(_k3, c, 4, IsTested(4));
        R r = _f(ref self, a1, a2, a3);
        Fast.Push(_kr, c, r);
        if (WriteBack) BoxKind<TSelf>.WriteBack(c, 1, self);
        return 1;
    }
}

internal sealed class V3A<TSelf, A1, A2, A3> : Form where TSelf : unmanaged
{
    private readonly RefAction<TSelf, A1, A2, A3> _f;
    private readonly BoxKind<TSelf> _ks = (BoxKind<TSelf>)Kinds.For<TSelf>();
    private readonly Kind<A1> _k1 = Kinds.For<A1>();
    private readonly Kind<A2> _k2 = Kinds.For<A2>();
    private readonly Kind<A3> _k3 = Kinds.For<A3>();

    public V3A(RefAction<TSelf, A1, A2, A3> f) : base(4, true, 0) => _f = f;

    internal override bool TestAt(in Call c, int pos) => pos switch
    {
        1 => _ks.Test(c, 1),
        2 => _k1.Test(c, 2),
        3 => _k2.Test(c, 3),
        4 => _k3.Test(c, 4),
        _ => true,
    };

    internal override int Invoke(in Call c)
    {
        TSelf self = _ks.TakeFor(c, 1, IsTested(1));
        A1 a1 = Fast.Take(_k1, c, 2, IsTested(2));
        A2 a2 = Fast.Take(_k2, c, 3, IsTested(3));
        A3 a3 = Fast.Take(_k3, c, 4, IsTested(4));
        _f(ref self, a1, a2, a3);
        if (WriteBack) BoxKind<TSelf>.WriteBack(c, 1, self);
        return 0;
    }
}

/// <summary>Form factories: S static, I instance of a class, V instance of a value type (receiver by reference, written back).</summary>
public abstract partial class Form
{
    public static Form S<R>(Func<R> f) => new S0F<R>(f);
    public static Form S(Action f) => new S0A(f);
    public static Form S<A1, R>(Func<A1, R> f) => new S1F<A1, R>(f);
    public static Form S<A1>(Action<A1> f) => new S1A<A1>(f);
    public static Form S<A1, A2, R>(Func<A1, A2, R> f) => new S2F<A1, A2, R>(f);
    public static Form S<A1, A2>(Action<A1, A2> f) => new S2A<A1, A2>(f);
    public static Form S<A1, A2, A3, R>(Func<A1, A2, A3, R> f) => new S3F<A1, A2, A3, R>(f);
    public static Form S<A1, A2, A3>(Action<A1, A2, A3> f) => new S3A<A1, A2, A3>(f);
    public static Form S<A1, A2, A3, A4, R>(Func<A1, A2, A3, A4, R> f) => new S4F<A1, A2, A3, A4, R>(f);
    public static Form S<A1, A2, A3, A4>(Action<A1, A2, A3, A4> f) => new S4A<A1, A2, A3, A4>(f);
    public static Form I<TSelf, R>(Func<TSelf, R> f) where TSelf : class => new I0F<TSelf, R>(f);
    public static Form I<TSelf>(Action<TSelf> f) where TSelf : class => new I0A<TSelf>(f);
    public static Form I<TSelf, A1, R>(Func<TSelf, A1, R> f) where TSelf : class => new I1F<TSelf, A1, R>(f);
    public static Form I<TSelf, A1>(Action<TSelf, A1> f) where TSelf : class => new I1A<TSelf, A1>(f);
    public static Form I<TSelf, A1, A2, R>(Func<TSelf, A1, A2, R> f) where TSelf : class => new I2F<TSelf, A1, A2, R>(f);
    public static Form I<TSelf, A1, A2>(Action<TSelf, A1, A2> f) where TSelf : class => new I2A<TSelf, A1, A2>(f);
    public static Form I<TSelf, A1, A2, A3, R>(Func<TSelf, A1, A2, A3, R> f) where TSelf : class => new I3F<TSelf, A1, A2, A3, R>(f);
    public static Form I<TSelf, A1, A2, A3>(Action<TSelf, A1, A2, A3> f) where TSelf : class => new I3A<TSelf, A1, A2, A3>(f);
    public static Form V<TSelf, R>(RefFunc<TSelf, R> f) where TSelf : unmanaged => new V0F<TSelf, R>(f);
    public static Form V<TSelf>(RefAction<TSelf> f) where TSelf : unmanaged => new V0A<TSelf>(f);
    public static Form V<TSelf, A1, R>(RefFunc<TSelf, A1, R> f) where TSelf : unmanaged => new V1F<TSelf, A1, R>(f);
    public static Form V<TSelf, A1>(RefAction<TSelf, A1> f) where TSelf : unmanaged => new V1A<TSelf, A1>(f);
    public static Form V<TSelf, A1, A2, R>(RefFunc<TSelf, A1, A2, R> f) where TSelf : unmanaged => new V2F<TSelf, A1, A2, R>(f);
    public static Form V<TSelf, A1, A2>(RefAction<TSelf, A1, A2> f) where TSelf : unmanaged => new V2A<TSelf, A1, A2>(f);
    public static Form V<TSelf, A1, A2, A3, R>(RefFunc<TSelf, A1, A2, A3, R> f) where TSelf : unmanaged => new V3F<TSelf, A1, A2, A3, R>(f);
    public static Form V<TSelf, A1, A2, A3>(RefAction<TSelf, A1, A2, A3> f) where TSelf : unmanaged => new V3A<TSelf, A1, A2, A3>(f);
}
