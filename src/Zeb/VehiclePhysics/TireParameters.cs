/*
 * Keeps fixed coefficient tables for the tyre model and selects them by tyre kind. A text key goes
 * through TryParse to become a Tires value, which For turns into its three tables, throwing for a
 * value it does not list. For hands out the shared arrays themselves, not copies, and readonly
 * protects just the references, so writing to an element would change that tyre for all its users.
 */
namespace Zeb.VehiclePhysics;

/// <summary>
/// Magic-formula coefficients per tyre family and axle: <c>a</c> lateral (15), <c>b</c> longitudinal
/// (11; 13 for sport), <c>c</c> aligning (18, competition only; the others give no aligning moment).
/// </summary>
public static class TireParameters
{
    /// <summary>
    /// Order matters, since the coefficients are identified by index alone. This table and its rear
    /// counterpart differ only at index 2 (1600 and 1800) and index 10 (-0.15 and -0.06).
    /// </summary>
    public static readonly float[] aCompetitionFront = [1.5f, 0f, 1600f, 2600f, 8.7f, 0.014f, -0.24f, 1.0f, -0.03f, -0.0013f, -0.15f, -8.5f, -0.29f, 17.8f, -2.4f];
    public static readonly float[] bCompetitionFront = [1.5f, -10f, 1950f, 23.3f, 390f, 0.05f, 0f, 0.055f, -0.024f, 0.014f, 0.26f];
    public static readonly float[] cCompetitionFront = [2.2f, -3.9f, -3.9f, -1.26f, -8.2f, 0.025f, 0f, 0.044f, -0.58f, 0.18f, 0.043f, 0.048f, -0.0035f, -0.18f, 0.14f, -1.029f, 0.27f, -1.1f];

    public static readonly float[] aCompetitionRear = [1.5f, 0f, 1800f, 2600f, 8.7f, 0.014f, -0.24f, 1.0f, -0.03f, -0.0013f, -0.06f, -8.5f, -0.29f, 17.8f, -2.4f];
    public static readonly float[] bCompetitionRear = [1.5f, -12f, 1700f, 23.3f, 370f, 0.1f, 0f, 0.055f, -0.024f, 0.014f, 0.26f];
    public static readonly float[] cCompetitionRear = [2.2f, -4.1f, -3.9f, -1.36f, -8.1f, 0.025f, 0f, 0.044f, -0.58f, 0.18f, 0.043f, 0.048f, -0.0035f, -0.18f, 0.14f, -1.029f, 0.27f, -1.1f];

    /// <summary>
    /// Equal to the competition front table except at index 1, -20 in place of 0; the longitudinal
    /// table below likewise changes index 1 alone, from -10 to -40.
    /// </summary>
    public static readonly float[] aSuperSportFront = [1.5f, -20f, 1600f, 2600f, 8.7f, 0.014f, -0.24f, 1.0f, -0.03f, -0.0013f, -0.15f, -8.5f, -0.29f, 17.8f, -2.4f];
    public static readonly float[] bSuperSportFront = [1.5f, -40f, 1950f, 23.3f, 390f, 0.05f, 0f, 0.055f, -0.024f, 0.014f, 0.26f];
    /// <summary>
    /// Empty rather than null, so a reader can test the length; it has to do so before indexing.
    /// </summary>
    public static readonly float[] cSuperSportFront = [];

    public static readonly float[] aSuperSportRear = [1.5f, -27f, 1800f, 2600f, 8.7f, 0.014f, -0.24f, 1.0f, -0.03f, -0.0013f, -0.06f, -8.5f, -0.29f, 17.8f, -2.4f];
    public static readonly float[] bSuperSportRear = [1.5f, -55f, 1700f, 23.3f, 370f, 0.1f, 0f, 0.055f, -0.024f, 0.014f, 0.26f];
    public static readonly float[] cSuperSportRear = [];

    public static readonly float[] aSport = [1.4f, 0f, 1800f, 2600f, 8.726f, 0f, -0.359f, 1.0f, 0f, -0.00611f, -0.0322f, 0f, 0f, 0f, 0f];
    /// <summary>
    /// Has 13 entries where the other longitudinal tables have 11, so code that reads them should
    /// not assume one common length.
    /// </summary>
    public static readonly float[] bSport = [1.65f, 0f, 1690f, 0f, 229f, 0f, 0f, 0f, -1f, 0f, 0f, 0f, 0f];
    public static readonly float[] cSport = [];

    /// <summary>
    /// One set serves both front and rear: For returns these same arrays for touring_front and
    /// touring_rear, so a change here affects both axles.
    /// </summary>
    public static readonly float[] aTouring = [1.55f, -27f, 1750f, 1900f, 7.2f, 0.014f, -0.24f, 1.0f, -0.03f, -0.0013f, -0.15f, -8.5f, -0.29f, 17.8f, -2.4f];
    public static readonly float[] bTouring = [1.65f, -55f, 1800f, 23.3f, 410f, 0.075f, 0f, 0.055f, -0.024f, 0.014f, 0.26f];
    public static readonly float[] cTouring = [];

    public static readonly float[] aOffRoad = [1.4f, 0f, 1800f, 2600f, 8.7f, 0.014f, -0.24f, 1.0f, -0.03f, -0.0013f, -0.06f, -8.5f, -0.29f, 17.8f, -2.4f];
    public static readonly float[] bOffRoad = [1.5f, 0f, 1700f, 23.3f, 370f, 0.1f, 0f, 0.055f, -0.024f, 0.014f, 0.26f];
    public static readonly float[] cOffRoad = [];

    /// <summary>
    /// Differs from the off-road lateral table only at index 2, 2000 against 1800; the longitudinal
    /// pair also differs only there, 2300 against 1700.
    /// </summary>
    public static readonly float[] aTruck = [1.4f, 0f, 2000f, 2600f, 8.7f, 0.014f, -0.24f, 1.0f, -0.03f, -0.0013f, -0.06f, -8.5f, -0.29f, 17.8f, -2.4f];
    public static readonly float[] bTruck = [1.5f, 0f, 2300f, 23.3f, 370f, 0.1f, 0f, 0.055f, -0.024f, 0.014f, 0.26f];
    public static readonly float[] cTruck = [];

    /// <summary>Defaults of a new wheel.</summary>
    public static readonly float[] aDefault = [1.5f, -40f, 1600f, 2600f, 8.7f, 0.014f, -0.24f, 1.0f, -0.03f, -0.0013f, -0.06f, -8.5f, -0.29f, 17.8f, -2.4f];
    /// <summary>
    /// The default pair has no aligning table and is not returned by For; it is read directly
    /// through these two fields.
    /// </summary>
    public static readonly float[] bDefault = [1.5f, -80f, 1950f, 23.3f, 390f, 0.05f, 0f, 0.055f, -0.024f, 0.014f, 0.26f];

    /// <summary>The a, b and c tables of a tyre kind, indexed by <see cref="Tires"/>.</summary>
    public static (float[] a, float[] b, float[] c) For(Tires kind) => kind switch
    {
        Tires.competition_front => (aCompetitionFront, bCompetitionFront, cCompetitionFront),
        Tires.competition_rear => (aCompetitionRear, bCompetitionRear, cCompetitionRear),
        Tires.supersport_front => (aSuperSportFront, bSuperSportFront, cSuperSportFront),
        Tires.supersport_rear => (aSuperSportRear, bSuperSportRear, cSuperSportRear),
        Tires.sport_front or Tires.sport_rear => (aSport, bSport, cSport),
        Tires.touring_front or Tires.touring_rear => (aTouring, bTouring, cTouring),
        Tires.offroad_front or Tires.offroad_rear => (aOffRoad, bOffRoad, cOffRoad),
        Tires.truck_front or Tires.truck_rear => (aTruck, bTruck, cTruck),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>Finds a tyre kind by its text key; false for an unknown name.</summary>
    public static bool TryParse(string name, out Tires kind)
    {
        // The search covers the values from 0 through truck_rear, so a kind numbered after
        // truck_rear would not be found unless this bound moves with it.
        for (int i = 0; i <= (int)Tires.truck_rear; i++)
        {
            // The ordinal comparison is case-sensitive and exact: "truck_rear" matches, while
            // "Truck_Rear" or a name with a trailing space does not.
            if (string.Equals(((Tires)i).ToString(), name, StringComparison.Ordinal))
            {
                kind = (Tires)i;
                return true;
            }
        }
        // An out parameter must be assigned even on failure. The fallback is also a valid kind, so
        // callers have to check the returned bool and not the value.
        kind = Tires.competition_front;
        return false;
    }
}
