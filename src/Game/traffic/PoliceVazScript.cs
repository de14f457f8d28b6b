using CityDrive.Engine;

namespace CityDrive.Traffic;

/// <summary>
/// Turns a traffic car into a police car that goes crazy now and then: an aggressive setting for 90 s,
/// the siren up and the two lenses flashing red and blue. At most four are crazy at once, switched on or off.
/// </summary>
public sealed class PoliceVazScript : Behaviour
{
    public const float CrazySeconds = 90f;
    public const int CalmMin = 20, CalmMaxExclusive = 80;
    public const int MaxCrazyToAdvance = 3;

    public static HashSet<PoliceVazScript>? poludelaKola;

    public Renderer? meshSaSvetla;
    public AudioSource? sirenaSource;
    public int indexJedne;
    public int indexDruge;
    public Material? plavaUpaljena;
    public Material? crvenaUpaljena;
    public Material? plavaUgasena;
    public Material? crvenaUgasena;
    public float interval = 1f;
    public CarSetting? defaultSettings;
    public CarSetting? ludiSettings;
    public TrafficCar? traficCarSript;
    public bool isLuduje;
    public bool prethodnoStanjeLudovanja;
    public float poludiTime;
    public float poludiTimer;
    public float poludjenTime;
    public float svetlaTime;
    public Material?[] materials = Array.Empty<Material?>();
    public bool trenutnoUpaljenaJedna;
    public bool prethodnoUpaljenaJedna;

    protected override void OnCreate()
    {
        poludelaKola ??= new HashSet<PoliceVazScript>();
        // Cars of an abandoned world (a test's, a failed load's) never get their removal call; they must not hold seats here.
        poludelaKola.RemoveWhere(p => p.SceneObject.World != SceneObject.World);
    }

    protected override void Start()
    {
        traficCarSript = GetComponent<TrafficCar>();
        defaultSettings = traficCarSript?.carSetting;
        if (sirenaSource != null) sirenaSource.Volume = 0f;
        materials = meshSaSvetla != null ? meshSaSvetla.SharedMaterials : Array.Empty<Material?>();
        poludiTimer = Rand.Range(CalmMin, CalmMaxExclusive);
        isLuduje = false;
        trenutnoUpaljenaJedna = true;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var set = poludelaKola ??= new HashSet<PoliceVazScript>();
        poludiTime += dt;
        if (poludiTime > poludiTimer && set.Count <= MaxCrazyToAdvance)
        {
            if (poludjenTime < CrazySeconds)
            {
                poludjenTime += dt;
                if (!isLuduje)
                {
                    if (traficCarSript != null && ludiSettings != null) traficCarSript.carSetting = ludiSettings;
                    isLuduje = true;
                }
            }
            else if (isLuduje)
            {
                if (traficCarSript != null && defaultSettings != null) traficCarSript.carSetting = defaultSettings;
                isLuduje = false;
                poludjenTime = 0f;
                poludiTime = 0f;
                poludiTimer = Rand.Range(CalmMin, CalmMaxExclusive);
            }
        }

        if (prethodnoStanjeLudovanja && !isLuduje) set.Remove(this);
        else if (!prethodnoStanjeLudovanja && isLuduje) set.Add(this);

        if (isLuduje)
        {
            svetlaTime += dt;
            if (sirenaSource != null) sirenaSource.Volume = 1f;
            if (svetlaTime > interval)
            {
                svetlaTime = 0f;
                trenutnoUpaljenaJedna = !trenutnoUpaljenaJedna;
                if (trenutnoUpaljenaJedna != prethodnoUpaljenaJedna)
                {
                    prethodnoUpaljenaJedna = trenutnoUpaljenaJedna;
                    if (trenutnoUpaljenaJedna) SetLenses(plavaUpaljena, crvenaUpaljena);
                    else SetLenses(crvenaUpaljena, plavaUpaljena);
                }
            }
            prethodnoStanjeLudovanja = true;
        }
        else if (prethodnoStanjeLudovanja)
        {
            prethodnoStanjeLudovanja = false;
            trenutnoUpaljenaJedna = true;
            if (sirenaSource != null) sirenaSource.Volume = 0f;
            SetLenses(crvenaUgasena, plavaUgasena);
        }
    }

    private void SetLenses(Material? first, Material? second)
    {
        if (meshSaSvetla == null) return;
        if (indexJedne >= 0 && indexJedne < materials.Length) materials[indexJedne] = first;
        if (indexDruge >= 0 && indexDruge < materials.Length) materials[indexDruge] = second;
        meshSaSvetla.SharedMaterials = materials;
    }

    // A crazy car switched off (culled far away) keeps its seat: it comes back still crazy, and counting it is what
    // keeps the crazy ones at four at most.
    protected override void OnEnable()
    {
        if (isLuduje) poludelaKola?.Add(this);
    }

    protected override void OnDestroy()
    {
        // A removed car must not hold a seat in the set for ever.
        poludelaKola?.Remove(this);
    }
}
