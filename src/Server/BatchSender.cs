using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Tarvik.NodraPackets;

namespace CityDrive.Server;

/// <summary>
/// Sends many datagrams in one system call (Linux sendmmsg); the relay's cost is mostly per call, not per byte.
/// Elsewhere, or if the call is missing, it falls back to one send per datagram.
/// </summary>
internal sealed unsafe class BatchSender
{
    public const int MaxBatch = 256;

    [StructLayout(LayoutKind.Sequential)]
    private struct IoVec
    {
        public byte* Base;
        public nuint Length;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MsgHdr
    {
        public byte* Name;
        public uint NameLength;
        public IoVec* Iov;
        public nuint IovLength;
        public void* Control;
        public nuint ControlLength;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MMsgHdr
    {
        public MsgHdr Header;
        public uint Length;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int sendmmsg(int fd, MMsgHdr* messages, uint count, int flags);

    private static bool _unavailable = !OperatingSystem.IsLinux();

    private readonly Socket _socket;
    private readonly LinkSimulator? _sim;
    private readonly byte[][] _payloads = new byte[MaxBatch][];
    private readonly SocketAddress[] _targets = new SocketAddress[MaxBatch];
    private readonly MMsgHdr* _messages = (MMsgHdr*)NativeMemory.AllocZeroed((nuint)(MaxBatch * sizeof(MMsgHdr)));
    private readonly IoVec* _iov = (IoVec*)NativeMemory.AllocZeroed((nuint)(MaxBatch * sizeof(IoVec)));
    private readonly GCHandle[] _pins = new GCHandle[MaxBatch * 2];
    private int _count;

    public BatchSender(Socket socket, LinkSimulator? sim = null)
    {
        _socket = socket;
        _sim = sim;
    }

    public int Count => _count;

    /// <summary>Queues one datagram; sends the batch when it is full. Returns the number of datagrams sent.</summary>
    public int Add(byte[] payload, SocketAddress target)
    {
        if (_sim is { Active: true })
        {
            // Simulated delay and loss: sent one by one from the simulator's thread.
            _sim.Submit(payload, p => SendOne(p, target));
            return 1;
        }
        _payloads[_count] = payload;
        _targets[_count] = target;
        return ++_count == MaxBatch ? Flush() : 0;
    }

    /// <summary>Sends what is queued; returns how many went out.</summary>
    public int Flush()
    {
        int n = _count;
        if (n == 0) return 0;
        int sent = _unavailable ? SendOneByOne(0) : SendBatch(n);
        Array.Clear(_payloads, 0, n);
        Array.Clear(_targets, 0, n);
        _count = 0;
        return sent;
    }

    private int SendBatch(int n)
    {
        int pins = 0;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var payloadPin = GCHandle.Alloc(_payloads[i], GCHandleType.Pinned);
                _pins[pins++] = payloadPin;
                // SocketAddress keeps its bytes in a managed array; pin that array for the call.
                if (!MemoryMarshal.TryGetArray<byte>(_targets[i].Buffer, out var segment)) return SendOneByOne(0);
                var addressPin = GCHandle.Alloc(segment.Array!, GCHandleType.Pinned);
                _pins[pins++] = addressPin;
                _iov[i].Base = (byte*)payloadPin.AddrOfPinnedObject();
                _iov[i].Length = (nuint)_payloads[i].Length;
                ref var h = ref _messages[i].Header;
                h.Name = (byte*)addressPin.AddrOfPinnedObject() + segment.Offset;
                h.NameLength = (uint)_targets[i].Size;
                h.Iov = &_iov[i];
                h.IovLength = 1;
            }
            int done = 0;
            while (done < n)
            {
                int r;
                try
                {
                    r = sendmmsg((int)_socket.Handle, _messages + done, (uint)(n - done), 0);
                }
                catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
                {
                    _unavailable = true;
                    return done + SendOneByOne(done);
                }
                if (r <= 0)
                {
                    // One bad destination fails the call at that message: skip it and go on.
                    done++;
                    continue;
                }
                done += r;
            }
            return n;
        }
        finally
        {
            for (int i = 0; i < pins; i++) _pins[i].Free();
        }
    }

    private void SendOne(byte[] payload, SocketAddress target)
    {
        try
        {
            _socket.SendTo(payload, SocketFlags.None, target);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    private int SendOneByOne(int from)
    {
        int sent = 0;
        for (int i = from; i < _count; i++)
        {
            try
            {
                _socket.SendTo(_payloads[i], SocketFlags.None, _targets[i]);
                sent++;
            }
            catch (SocketException)
            {
            }
        }
        return sent;
    }
}
