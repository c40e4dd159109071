#!/usr/bin/env python3
"""Checks the language tables in src/Bonecrash.Content/Assets/Lang.

    python3 tools/check_lang.py [folder]

Each table is a JSON array of strings, UTF-8 without a byte-order mark, the
array index being the slot. Every table has 107 slots. The seven other
languages hold the vehicle names one slot earlier than English (61-84);
their level names sit where English has them (level n at slot 85 + n).
Exits non-zero and lists every problem found.
"""
import json
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
LANG_DIR = os.path.join(HERE, "..", "src", "Bonecrash.Content", "Assets", "Lang")

# Order = the stored language number 0..7.
LANGS = ["en", "ru", "fr", "ja", "zh", "ko", "es", "pt"]
SIZES = {}
DEFAULT_SIZE = 107
LEVEL_NAMES = range(86, 102)    # level 1 .. 15 and the spare 16th entry
SPARE = {26, 46, 57, 58, 59}   # left empty in every table
TOOLTIP = 44                    # the only text with a line break

# Rows whose texts are fixed in every language.
FIXED = {
    0: ["PLAY", "ИГРАТЬ", "JOUER", "遊びます", "玩", "놀이", "JUGAR", "TOQUE"],
    29: ["PAUSED", "ПАУЗА", "Mis en pause", "一時停止", "暫停", "일시 중지됨", "PAUSADO", "PAUSADA"],
    61: ["Boat", "цикл", "Cycle", "サイクル", "周期", "주기", "Ciclo", "Ciclo"],
    85: ["Roadster", "Прямо", "Tout droit", "まっすぐ", "直行", "직진", "Derecho", "Direto"],
    86: ["Straight", "Прямо", "Tout droit", "まっすぐ", "直行", "직진", "Derecho", "Direto"],
    87: ["Curve Path", "Извилистый путь", "Chemin sinueux", "カーブの道", "弯道", "굽은 길", "Camino curvo", "Caminho curvo"],
    100: ["Top Secret", "Совершенно секретно", "Top secret", "トップシークレット", "绝密", "일급 비밀", "Alto secreto", "Ultrassecreto"],
}
EN_FIXED = {
    3: "LANUGAGES", 9: "USING", 12: "USING", 24: "MORE Games", 48: "BREAK", 60: "STORE",
    91: "Confuesd city", 96: "Dealy Path", 97: "Shorter  Path", 100: "Top Secret", 101: "Top Secret",
    44: "Added TNT!\nTo use it, first click on the icon, and then click on the screen "
        "at the place you want to detonate.",
}


def load(code, problems):
    path = os.path.join(lang_dir, code + ".json")
    try:
        raw = open(path, "rb").read()
    except OSError as e:
        problems.append(f"{code}: cannot read: {e}")
        return None
    if raw.startswith(b"\xef\xbb\xbf"):
        problems.append(f"{code}: starts with a byte-order mark")
    try:
        text = raw.decode("utf-8")
    except UnicodeDecodeError as e:
        problems.append(f"{code}: not valid UTF-8: {e}")
        return None
    try:
        table = json.loads(text)
    except json.JSONDecodeError as e:
        problems.append(f"{code}: not valid JSON: {e}")
        return None
    if not isinstance(table, list) or not all(isinstance(s, str) for s in table):
        problems.append(f"{code}: not an array of strings")
        return None
    return table


def check(code, table, problems):
    want = SIZES.get(code, DEFAULT_SIZE)
    if len(table) != want:
        problems.append(f"{code}: {len(table)} slots, expected {want}")
    for i, s in enumerate(table):
        if i in SPARE:
            if s != "":
                problems.append(f"{code}[{i}]: spare slot should be empty, is {s!r}")
            continue
        if s == "":
            problems.append(f"{code}[{i}]: empty")
        if s != s.strip():
            problems.append(f"{code}[{i}]: leading or trailing blank in {s!r}")
        for ch in s:
            if ord(ch) < 0x20 and not (ch == "\n" and i == TOOLTIP):
                problems.append(f"{code}[{i}]: control character U+{ord(ch):04X}")
            if ch in "\u00a0\u2007\u202f\u3000":
                problems.append(f"{code}[{i}]: U+{ord(ch):04X} blank (the text renderer gives it no width; "
                                "use a plain space)")
            if 0xD800 <= ord(ch) <= 0xDFFF or ch == "\ufffd":
                problems.append(f"{code}[{i}]: broken character U+{ord(ch):04X}")
    if len(table) > TOOLTIP and table[TOOLTIP].count("\n") != 1:
        problems.append(f"{code}[{TOOLTIP}]: the TNT hint needs exactly one line break")
    col = LANGS.index(code)
    for slot, texts in FIXED.items():
        if slot < len(table) and table[slot] != texts[col]:
            problems.append(f"{code}[{slot}]: {table[slot]!r}, expected {texts[col]!r}")
    if code == "en":
        for slot, text in EN_FIXED.items():
            if slot < len(table) and table[slot] != text:
                problems.append(f"en[{slot}]: {table[slot]!r}, expected {text!r}")


lang_dir = LANG_DIR


def main():
    global lang_dir
    if len(sys.argv) > 1:
        lang_dir = sys.argv[1]
    problems = []
    for code in LANGS:
        table = load(code, problems)
        if table is not None:
            check(code, table, problems)
            print(f"{code}: {len(table)} slots")
    extra = sorted(f for f in os.listdir(lang_dir)
                   if f.endswith(".json") and f[:-5] not in LANGS)
    for f in extra:
        problems.append(f"unexpected table {f}")
    if problems:
        print("\n".join(problems))
        return 1
    print("all tables fine")
    return 0


if __name__ == "__main__":
    sys.exit(main())
