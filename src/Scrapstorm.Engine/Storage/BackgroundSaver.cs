using System.Buffers;

namespace Scrapstorm.Engine;

/// <summary>
/// Writes snapshots of a file's content on a thread of its own, so the caller never waits for the disk. Only the
/// newest snapshot is kept: one given while another is being written replaces any still waiting, so the file moves
/// from whole state to whole state, in order, skipping none but those already out of date. The buffers are reused.
/// </summary>
internal sealed class BackgroundSaver
{
    private readonly object _gate = new();
    private readonly Action<ReadOnlyMemory<byte>> _write;
    private readonly string _threadName;
    private ArrayBufferWriter<byte> _waiting = new(4096), _writing = new(4096);
    private bool _hasWaiting, _busy, _stopping;
    private Thread? _thread;

    /// <param name="write">Writes one snapshot; called on the saver's thread, one call at a time.</param>
    public BackgroundSaver(Action<ReadOnlyMemory<byte>> write, string threadName)
    {
        _write = write;
        _threadName = threadName;
    }

    /// <summary>True while a snapshot waits or is being written.</summary>
    public bool Pending
    {
        get { lock (_gate) return _hasWaiting || _busy; }
    }

    /// <summary>Hands over a copy of <paramref name="snapshot"/> to be written; returns at once.</summary>
    public void Post(ReadOnlySpan<byte> snapshot)
    {
        lock (_gate)
        {
            _waiting.ResetWrittenCount();
            _waiting.Write(snapshot);
            _hasWaiting = true;
            _stopping = false;
            if (_thread is null)
            {
                _thread = new Thread(Loop) { IsBackground = true, Name = _threadName };
                _thread.Start();
            }
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Blocks until every snapshot handed over has been written (or its write has failed).</summary>
    public void WaitIdle()
    {
        lock (_gate)
            while (_hasWaiting || _busy) Monitor.Wait(_gate);
    }

    /// <summary>Writes what is waiting, then ends the thread (a later <see cref="Post"/> starts another).</summary>
    public void Stop()
    {
        Thread? thread;
        lock (_gate)
        {
            _stopping = true;
            thread = _thread;
            Monitor.PulseAll(_gate);
        }
        thread?.Join();
    }

    private void Loop()
    {
        while (true)
        {
            lock (_gate)
            {
                while (!_hasWaiting && !_stopping) Monitor.Wait(_gate);
                if (!_hasWaiting)
                {
                    _thread = null;
                    return;
                }
                (_waiting, _writing) = (_writing, _waiting);
                _hasWaiting = false;
                _busy = true;
            }
            try { _write(_writing.WrittenMemory); }
            finally
            {
                lock (_gate)
                {
                    _busy = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }
}
