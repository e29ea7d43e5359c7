namespace Pebbleworth.Engine;

/// <summary>
/// The engine's clip thread: makes the clips voices are waiting for, one at a time in the order asked, off
/// the game's thread. It starts with the first clip asked for and sleeps while there is nothing to make.
/// </summary>
internal static class ClipMaker
{
    private static readonly Queue<AudioClip> Asked = new();
    private static readonly object Gate = new();
    private static Thread? _thread;
    private static int _busy;

    /// <summary>Queues a clip to be made (the clip makes sure it is asked for once at a time).</summary>
    public static void Ask(AudioClip clip)
    {
        lock (Gate)
        {
            Asked.Enqueue(clip);
            if (_thread is null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "Clip maker" };
                _thread.Start();
            }
            Monitor.PulseAll(Gate);
        }
    }

    /// <summary>Blocks until every clip asked for so far is made (tests and benchmarks).</summary>
    public static void WaitUntilIdle()
    {
        lock (Gate)
            while (Asked.Count > 0 || _busy > 0) Monitor.Wait(Gate);
    }

    private static void Run()
    {
        while (true)
        {
            AudioClip clip;
            lock (Gate)
            {
                while (Asked.Count == 0) Monitor.Wait(Gate);
                clip = Asked.Dequeue();
                _busy = 1;
            }
            clip.MakeAsked();
            lock (Gate)
            {
                _busy = 0;
                Monitor.PulseAll(Gate);
            }
        }
    }
}
