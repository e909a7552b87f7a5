/*
 * Checks the lists whose entries are looked up by id, name or kind: characters, store products,
 * pickups, and the parked, toy and phone cars. Run goes through them in one pass, reports each
 * fault through emitError and carries on, so one run shows all it finds; it raises no warnings.
 * The set of car ids is shared by the parked, toy and phone loops and filled in that order, so a
 * clash is reported on the later entry. Allowed kinds and grants come from the classes that own
 * those lists.
 */
using System.Globalization;
using static CityRoam.gamedata.DataLint;

namespace CityRoam.gamedata;

/// <summary>
/// Catalogue entries: a character's id is its place in the list (the saved selection is that index), store
/// products are unique and name a grant and a tab that exist, car names and ids are unique, and every car and
/// pickup names a kind the game builds.
/// </summary>
public sealed class CheckCatalogueIds : IDataCheck
{
    public void Run(Action<DataProblem> emitError, Action<DataProblem> emitWarning, GameData data)
    {
        static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

        var chars = data.Characters.characters;
        // Inserting a character at place 1 without renumbering puts each later id one off, and
        // each of them is reported.
        for (var i = 0; i < chars.Count; i++)
            if (chars[i].id != i)
                emitError(new DataProblem(GameData.CharactersFile, $"characters[{i}].id", N(chars[i].id), $"the id is the character's place in the list ({i})"));

        const string economy = GameData.EconomyFile;
        var e = data.Economy;
        var products = new HashSet<string>();
        for (var i = 0; i < e.store.Count; i++)
        {
            var o = e.store[i];
            // A blank product is caught before Add, so it never enters the set; Add returns false
            // for a repeat, which puts the error on the second entry.
            if (string.IsNullOrWhiteSpace(o.product) || !products.Add(o.product))
                emitError(new DataProblem(economy, $"store[{i}].product", Quote(o.product), "each product is listed once, by a non-empty id"));
            if (!shopService.GrantNames.Contains(o.grant))
                emitError(new DataProblem(economy, $"store[{i}].grant", Quote(o.grant), "must be one of " + Show(shopService.GrantNames)));
            if (o.tab < 0 || o.tab >= e.storeTabs.Count)
                emitError(new DataProblem(economy, $"store[{i}].tab", N(o.tab), $"the store has tabs 0 to {e.storeTabs.Count - 1}"));
        }
        for (var i = 0; i < e.pickups.kinds.Length; i++)
            if (!EconomyPanels.PickupKinds.Contains(e.pickups.kinds[i]))
                emitError(new DataProblem(economy, $"pickups.kinds[{i}]", Quote(e.pickups.kinds[i]), "must be one of " + Show(EconomyPanels.PickupKinds)));
        for (var i = 0; i < e.pickups.extra.Count; i++)
            if (!EconomyPanels.PickupKinds.Contains(e.pickups.extra[i].kind))
                emitError(new DataProblem(economy, $"pickups.extra[{i}].kind", Quote(e.pickups.extra[i].kind), "must be one of " + Show(EconomyPanels.PickupKinds)));

        // Filled by Car for parked and toy cars alike, so a toy car may not reuse a parked car's
        // name either.
        var names = new HashSet<string>();
        var ids = new HashSet<int>();
        void Car(string file, string field, ParkedCar car)
        {
            if (string.IsNullOrWhiteSpace(car.name) || !names.Add(car.name))
                emitError(new DataProblem(file, field + ".name", Quote(car.name), "each car has a name of its own"));
            if (!ParkedCarBuilder.Kinds.Contains(car.kind))
                emitError(new DataProblem(file, field + ".kind", Quote(car.kind), "must be one of " + Show(ParkedCarBuilder.Kinds)));
            // A carId of 0 counts as having none: it may repeat and is not put in the set.
            if (car.carId != 0 && !ids.Add(car.carId))
                emitError(new DataProblem(file, field + ".carId", N(car.carId), "each car has an id of its own"));
        }
        for (var i = 0; i < data.ParkedCars.cars.Count; i++)
            Car(GameData.ParkedCarsFile, $"cars[{i}]", data.ParkedCars.cars[i]);
        var m = data.Missions;
        for (var i = 0; i < m.toyCars.Count; i++)
        {
            if (m.toyCars[i].car is { } toy)
                Car(GameData.MissionsFile, $"toyCars[{i}].car", toy);
            // Add stands first so that the id is recorded even when the toy has no car. Such a toy
            // shares a parked car's id, so a repeat is no error there. With its own car, Car has
            // already added any nonzero car.carId, so writing 7 in both places is reported.
            if (!ids.Add(m.toyCars[i].carId) && m.toyCars[i].car is not null)
                emitError(new DataProblem(GameData.MissionsFile, $"toyCars[{i}].carId", N(m.toyCars[i].carId), "each car has an id of its own"));
        }

        const string phone = GameData.PhoneCarsFile;
        var catalogue = data.PhoneCars.cars;
        if (catalogue.Count is < 1 or > PhoneCarCatalog.MaxCars)
            emitError(new DataProblem(phone, "cars", N(catalogue.Count) + " entries", $"the phone's car page holds 1 to {PhoneCarCatalog.MaxCars} cars"));
        for (var i = 0; i < catalogue.Count; i++)
        {
            var c = catalogue[i];
            // Here 0 is not exempt: two phone cars with id 0 clash.
            if (!ids.Add(c.id))
                emitError(new DataProblem(phone, $"cars[{i}].id", N(c.id), "each car has an id of its own (parked and toy cars included)"));
            if (!ParkedCarBuilder.Kinds.Contains(c.kind))
                emitError(new DataProblem(phone, $"cars[{i}].kind", Quote(c.kind), "must be one of " + Show(ParkedCarBuilder.Kinds)));
            // Phone names need only be non-blank; they are not compared with the names set.
            if (string.IsNullOrWhiteSpace(c.name))
                emitError(new DataProblem(phone, $"cars[{i}].name", Quote(c.name), "the phone's button shows the name"));
        }
    }
}
