namespace CityDrive.Engine;

/// <summary>
/// Keys held, pressed and released this frame. The window host feeds it from the keyboard each frame;
/// tests and the headless host feed it with <see cref="SetKey"/>.
/// </summary>
public static class Input
{
    private const int KeyCount = 512;
    private static readonly bool[] Held = new bool[KeyCount];
    private static readonly bool[] Previous = new bool[KeyCount];
    private static readonly bool[] Next = new bool[KeyCount];

    /// <summary>Sets a key's state as it will read from the next frame on.</summary>
    public static void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if (i > 0 && i < KeyCount) Next[i] = down;
    }

    /// <summary>Called once per frame by the host before the frame runs.</summary>
    public static void NewFrame()
    {
        Array.Copy(Held, Previous, KeyCount);
        Array.Copy(Next, Held, KeyCount);
    }

    public static void Reset()
    {
        Array.Clear(Held);
        Array.Clear(Previous);
        Array.Clear(Next);
    }

    public static bool GetKey(Key key) => Valid(key) && Held[(int)key];

    public static bool GetKeyDown(Key key) => Valid(key) && Held[(int)key] && !Previous[(int)key];

    public static bool GetKeyUp(Key key) => Valid(key) && !Held[(int)key] && Previous[(int)key];

    private static bool Valid(Key key) => (int)key > 0 && (int)key < KeyCount;
}
