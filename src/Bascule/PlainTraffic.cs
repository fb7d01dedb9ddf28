using System.Diagnostics;

namespace Bascule;

/// <summary>
/// The traffic's work of a frame with nothing in between: plain arrays, no scene. Straight two-way lanes 1000
/// units long, 40 vehicles a lane, each vehicle a body box and a sensor box ahead of it; three rivers cross
/// every lane, with a bridge box there while the bridge is up. Each step a vehicle drives along its lane
/// (starting over at its end) unless it waits, its boxes are laid into a uniform grid, the sensors' overlaps with
/// other bodies and raised bridges are listed, sorted, and diffed with the last step's into begins and ends,
/// and each vehicle's drive/wait machine and complaint follow its count of contacts. The headless timedemo runs
/// it beside the game, at the same vehicle count, as the limit its cost per vehicle is held against.
/// </summary>
public sealed class PlainTraffic
{
    private const float LaneLength = 1000f;
    private const float LaneSpacing = 12f;
    private const int VehiclesPerLane = HeadlessTimeDemo.VehiclesPerLane;
    private const float Speed = 6f;
    private const float Cell = 8f;
    private const int Rivers = 3;
    private const float BridgeSeconds = 7f;
    private static readonly float HalfBodyLength = 2f, HalfBodyWidth = 0.8f, SensorLength = 1.5f;

    private readonly int _vehicles;
    private readonly int _lanes;
    private readonly float[] _along;
    private readonly int[] _blocked;
    private readonly float[] _complaint;
    private readonly bool[] _waiting;
    // Boxes in the plane (x, z): the bodies first, then the sensors, then the bridges.
    private readonly float[] _minX, _minZ, _maxX, _maxZ;
    private readonly bool[] _boxLive;
    private readonly int _cellsX, _cellsZ;
    private readonly int[] _cellStart;
    private readonly int[] _cellBoxes;
    private long[] _pairs = new long[1024];
    private long[] _lastPairs = new long[1024];
    private int _pairCount, _lastPairCount;
    private float _time;

    public PlainTraffic(int vehicles)
    {
        _vehicles = Math.Max(1, vehicles);
        _lanes = (_vehicles + VehiclesPerLane - 1) / VehiclesPerLane;
        _along = new float[_vehicles];
        _blocked = new int[_vehicles];
        _complaint = new float[_vehicles];
        _waiting = new bool[_vehicles];
        for (var v = 0; v < _vehicles; v++)
            _along[v] = (v % VehiclesPerLane) * (LaneLength / VehiclesPerLane);
        var boxes = 2 * _vehicles + Rivers * _lanes;
        (_minX, _minZ, _maxX, _maxZ, _boxLive) = (new float[boxes], new float[boxes], new float[boxes], new float[boxes], new bool[boxes]);
        _cellsX = (int)(LaneLength / Cell) + 2;
        _cellsZ = (int)(_lanes * LaneSpacing / Cell) + 2;
        _cellStart = new int[_cellsX * _cellsZ + 1];
        // A box covers at most 2 × 2 cells.
        _cellBoxes = new int[4 * boxes];
    }

    /// <summary>Begins and ends of contacts so far.</summary>
    public long Contacts { get; private set; }

    /// <summary>Vehicles waiting now, for something ahead of their sensor.</summary>
    public int Waiting
    {
        get
        {
            var waiting = 0;
            foreach (var blocked in _blocked)
                waiting += blocked > 0 ? 1 : 0;
            return waiting;
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames of 1/60 s and returns the median time of a frame per vehicle, in microseconds.</summary>
    public double MicrosecondsPerVehicle(int frames)
    {
        var times = new double[Math.Max(1, frames)];
        for (var i = 0; i < times.Length; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Step(HeadlessRunner.FrameSeconds);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(times);
        return times[times.Length / 2] / _vehicles;
    }

    public void Step(float seconds)
    {
        _time += seconds;
        Drive(seconds);
        LayBoxes();
        Bin();
        FindPairs();
        Diff();
    }

    private void Drive(float seconds)
    {
        for (var v = 0; v < _vehicles; v++)
        {
            _waiting[v] = _blocked[v] > 0;
            if (_waiting[v])
            {
                _complaint[v] += seconds;
                continue;
            }
            _complaint[v] = MathF.Max(0f, _complaint[v] - seconds);
            var along = _along[v] + Speed * seconds;
            _along[v] = along >= LaneLength ? along - LaneLength : along;
        }
    }

    private void LayBoxes()
    {
        for (var v = 0; v < _vehicles; v++)
        {
            var lane = v / VehiclesPerLane;
            var forward = lane % 2 == 0;
            var x = forward ? _along[v] : LaneLength - _along[v];
            var z = lane * LaneSpacing + LaneSpacing / 2;
            SetBox(v, x - HalfBodyLength, z - HalfBodyWidth, x + HalfBodyLength, z + HalfBodyWidth, live: true);
            var (from, to) = forward ? (x + HalfBodyLength, x + HalfBodyLength + SensorLength) : (x - HalfBodyLength - SensorLength, x - HalfBodyLength);
            SetBox(_vehicles + v, from, z - HalfBodyWidth / 2, to, z + HalfBodyWidth / 2, live: true);
        }
        for (var lane = 0; lane < _lanes; lane++)
        {
            for (var river = 0; river < Rivers; river++)
            {
                var x = (river + 1) * LaneLength / (Rivers + 1);
                var z = lane * LaneSpacing + LaneSpacing / 2;
                var raised = (int)((_time + lane * 0.37f + river * 1.3f) / BridgeSeconds) % 2 == 1;
                SetBox(2 * _vehicles + lane * Rivers + river, x - 3f, z - 3f, x + 3f, z + 3f, raised);
            }
        }
    }

    private void SetBox(int box, float minX, float minZ, float maxX, float maxZ, bool live)
    {
        (_minX[box], _minZ[box], _maxX[box], _maxZ[box]) = (minX, minZ, maxX, maxZ);
        _boxLive[box] = live;
    }

    // Counting sort of the boxes into their cells: counts, running sums, then the boxes.
    private void Bin()
    {
        Array.Clear(_cellStart);
        var boxes = _minX.Length;
        for (var b = 0; b < boxes; b++)
            ForCells(b, count: true);
        var sum = 0;
        for (var c = 0; c < _cellStart.Length; c++)
            (_cellStart[c], sum) = (sum, sum + _cellStart[c]);
        for (var b = 0; b < boxes; b++)
            ForCells(b, count: false);
        // Filling moved each start to the next cell's: move them back.
        for (var c = _cellStart.Length - 1; c > 0; c--)
            _cellStart[c] = _cellStart[c - 1];
        _cellStart[0] = 0;
    }

    private void ForCells(int box, bool count)
    {
        if (!_boxLive[box])
            return;
        for (var cx = CellX(_minX[box]); cx <= CellX(_maxX[box]); cx++)
        {
            for (var cz = CellZ(_minZ[box]); cz <= CellZ(_maxZ[box]); cz++)
            {
                var cell = cx * _cellsZ + cz;
                if (count)
                    _cellStart[cell]++;
                else
                    _cellBoxes[_cellStart[cell]++] = box;
            }
        }
    }

    private int CellX(float x) => Math.Clamp((int)(x / Cell) + 1, 0, _cellsX - 1);

    private int CellZ(float z) => Math.Clamp((int)(z / Cell) + 1, 0, _cellsZ - 1);

    // Each sensor against the bodies and raised bridges sharing a cell with it, met once in the cell where
    // their overlap begins; a vehicle's pairs in the order of the other box.
    private void FindPairs()
    {
        _pairCount = 0;
        for (var v = 0; v < _vehicles; v++)
        {
            var sensor = _vehicles + v;
            var first = _pairCount;
            for (var cx = CellX(_minX[sensor]); cx <= CellX(_maxX[sensor]); cx++)
            {
                for (var cz = CellZ(_minZ[sensor]); cz <= CellZ(_maxZ[sensor]); cz++)
                {
                    var cell = cx * _cellsZ + cz;
                    for (var i = _cellStart[cell]; i < _cellStart[cell + 1]; i++)
                    {
                        var other = _cellBoxes[i];
                        if ((other >= _vehicles && other < 2 * _vehicles) || other == v || !Overlaps(sensor, other)
                            || cx != CellX(MathF.Max(_minX[sensor], _minX[other])) || cz != CellZ(MathF.Max(_minZ[sensor], _minZ[other])))
                            continue;
                        AddPair(((long)v << 32) | (uint)other);
                    }
                }
            }
            for (var k = first + 1; k < _pairCount; k++)
            {
                var moving = _pairs[k];
                var at = k;
                for (; at > first && _pairs[at - 1] > moving; at--)
                    _pairs[at] = _pairs[at - 1];
                _pairs[at] = moving;
            }
        }
    }

    private bool Overlaps(int a, int b) =>
        _minX[a] <= _maxX[b] && _minX[b] <= _maxX[a] && _minZ[a] <= _maxZ[b] && _minZ[b] <= _maxZ[a];

    private void AddPair(long key)
    {
        if (_pairCount == _pairs.Length)
        {
            Array.Resize(ref _pairs, _pairs.Length * 2);
            Array.Resize(ref _lastPairs, _pairs.Length);
        }
        _pairs[_pairCount++] = key;
    }

    // Merges this step's sorted pairs with the last step's: ends and begins move the vehicles' contact counts.
    private void Diff()
    {
        int i = 0, j = 0;
        while (i < _lastPairCount || j < _pairCount)
        {
            if (j == _pairCount || (i < _lastPairCount && _lastPairs[i] < _pairs[j]))
                Touch(_lastPairs[i++], -1);
            else if (i == _lastPairCount || _pairs[j] < _lastPairs[i])
                Touch(_pairs[j++], 1);
            else
                (i, j) = (i + 1, j + 1);
        }
        (_pairs, _lastPairs) = (_lastPairs, _pairs);
        (_pairCount, _lastPairCount) = (0, _pairCount);
    }

    private void Touch(long pair, int change)
    {
        _blocked[(int)(pair >> 32)] += change;
        Contacts++;
    }
}
