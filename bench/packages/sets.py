# Writes the content sets the size benchmark compares against one solid archive (seeded: every run
# writes the same bytes):
#   python3 sets.py OUT  ->  OUT/json/Main (one 20 MB JSON file), OUT/tables/Main (40 similar data
#   tables), OUT/items/Main (24 generated item tables), OUT/releases/v1 … v6/Main (a 5 MiB folder of
#   25 tables of 200 KiB, one of them changed in each release)
import json, os, random, sys

out = sys.argv[1]

def write(path, text):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write(text)

r = random.Random(22)
names = ["".join(r.choice("abcdefghijklmnopqrstuvwxyz") for _ in range(r.randint(4, 10))) for _ in range(600)]
kinds = ["sword", "shield", "potion", "scroll", "gem", "bow", "staff", "ring", "amulet", "helm"]

def item(r, i):
    return {"id": 10000 + i, "name": r.choice(names) + " " + r.choice(names), "kind": r.choice(kinds),
            "level": r.randint(1, 80), "price": r.randint(1, 50000), "weight": round(r.uniform(0.1, 30), 2),
            "rarity": r.choice(["common", "rare", "epic", "legend"]),
            "stats": {"atk": r.randint(0, 500), "def": r.randint(0, 500), "hp": r.randint(0, 5000)},
            "desc": " ".join(r.choice(names) for _ in range(r.randint(6, 18)))}

# One 20 MB JSON document: this season's item records and last season's, the same items with some changed,
# so half the file repeats the other half from 10 MB back.
rows, size, i = [], 0, 0
while size < 10_000_000:
    s = json.dumps(item(r, i), ensure_ascii=False); i += 1
    rows.append(s); size += len(s) + 2
last = [json.dumps(item(r, k), ensure_ascii=False) if r.random() < 0.1 else row for k, row in enumerate(rows)]
write(f"{out}/json/Main/Assets/Data/records.json",
      '{"season": [\n' + ",\n".join(rows) + '\n],\n"lastSeason": [\n' + ",\n".join(last) + "\n]}\n")

# 40 similar data tables: one base table of 2000 rows, each table a copy with a few hundred rows changed.
base = [item(random.Random(1000 + k), k) for k in range(2000)]
header = "id,name,kind,level,price,weight,rarity,atk,def,hp,desc\n"
def csv_row(x):
    s = x["stats"]
    return f'{x["id"]},{x["name"]},{x["kind"]},{x["level"]},{x["price"]},{x["weight"]},{x["rarity"]},{s["atk"]},{s["def"]},{s["hp"]},{x["desc"]}\n'
for t in range(40):
    tr = random.Random(5000 + t)
    table = list(base)
    for _ in range(300):
        k = tr.randrange(len(table)); table[k] = item(tr, k)
    write(f"{out}/tables/Main/Assets/Tables/table{t:02d}.csv", header + "".join(csv_row(x) for x in table))

# 24 generated item tables: the same schema, each its own rows.
for t in range(24):
    tr = random.Random(9000 + t)
    write(f"{out}/items/Main/Assets/Items/items{t:02d}.json",
          json.dumps([item(tr, t * 1000 + k) for k in range(800)], ensure_ascii=False, indent=1) + "\n")

# Six releases of a 5 MiB folder: 25 tables of 200 KiB, release N changing table N-2 to new rows.
def table_text(seed, size=200 * 1024):
    tr = random.Random(seed)
    out, length, k = [], 0, 0
    while length < size:
        row = csv_row(item(tr, k)); k += 1
        out.append(row); length += len(row)
    return header + "".join(out)[: size - len(header)]
tables = {t: table_text(20000 + t) for t in range(25)}
for release in range(1, 7):
    if release > 1:
        tables[release - 2] = table_text(30000 + release)
    for t, text in tables.items():
        write(f"{out}/releases/v{release}/Main/Assets/Tables/table{t:02d}.csv", text)
