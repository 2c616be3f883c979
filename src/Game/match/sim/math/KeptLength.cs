namespace Game.Match.Sim;

/// <summary>
/// v.GetLength() for the last v asked: loops that measure the same vector again and again (one clip's velocity for
/// each start frame, many clips with one end velocity) take its root once. The length is a pure function of v.
/// </summary>
public struct KeptLength
{
    private SRawVector3 v;
    private long length;
    private bool known;

    public long Of(SRawVector3 a)
    {
        if (!known || a != v)
        {
            length = a.GetLength();
            v = a;
            known = true;
        }
        return length;
    }
}
