#!/usr/bin/env python3
"""Checks the archives scripts/release.sh made, as a player would meet them.

The Linux archive is unpacked into a fresh folder and started from there with an empty home and no
.NET anywhere on the path: --version must name the release and its commit, a headless run of a few
seconds must reach the start screen and log no error, and (where there is a display, as under
xvfb-run) a windowed run must open the window and save a picture of it. The other archives are
checked for their files: the executable for that system and processor, its native library, the
icon (inside Kraw.exe as well), the players' README and the licences, and the Mac bundle's Info.plist.

The icon check is tried first on small executables made in the script (--self-test).

Usage: scripts/release-check.py VERSION [FOLDER]   (FOLDER: where the archives are, dist/ by default)
"""
import os
import plistlib
import struct
import subprocess
import sys
import tarfile
import tempfile
import zipfile

LICENCES = {"dotnet-runtime.LICENSE.txt", "dotnet-runtime.THIRD-PARTY-NOTICES.txt", "Jitter2.LICENSE.txt",
            "Jitter2.THIRD-PARTY-NOTICES.txt", "Raylib-cs.LICENSE.txt", "System.CommandLine.LICENSE.txt",
            "DejaVu-fonts.LICENSE.txt", "Nanum-fonts.LICENSE.txt"}
FONTS = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "NanumGothic.ttf", "NanumGothicBold.ttf"]
MACHO_CPU = {"osx-x64": 0x01000007, "osx-arm64": 0x0100000C}
LC_CODE_SIGNATURE = 0x1D

faults = []


def fault(text):
    faults.append(text)
    print(f"  FAULT: {text}")


def expect(condition, text):
    if not condition:
        fault(text)
    return condition


def commit():
    try:
        return subprocess.run(["git", "rev-parse", "HEAD"], capture_output=True, text=True, check=True).stdout.strip()[:12]
    except (OSError, subprocess.CalledProcessError):
        return None


def stamped(data, version):
    """The build's stamp ("VERSION+COMMIT") is in the game's assembly, which the executable bundles."""
    return f"{version}+".encode() in data


def check_common(names, top, version):
    expect(f"{top}/README.txt" in names, "no README.txt")
    found = {n.split("/")[-1] for n in names if n.startswith(f"{top}/licences/")}
    expect(LICENCES <= found, f"licences missing: {sorted(LICENCES - found)}")


def run(args, home, timeout, display=None):
    env = {"HOME": home, "PATH": "/nonexistent", "LANG": "C.UTF-8"}
    if display:
        env["DISPLAY"] = display
        if os.environ.get("XAUTHORITY"):
            env["XAUTHORITY"] = os.environ["XAUTHORITY"]
    return subprocess.run(args, env=env, capture_output=True, text=True, timeout=timeout, cwd=home)


def log_faults(home):
    path = os.path.join(home, ".local", "state", "Kraw", "kraw.log")
    if not expect(os.path.exists(path), f"no log file at {path}"):
        return ""
    text = open(path, encoding="utf-8").read()
    for line in text.splitlines():
        if "] error: " in line or line.startswith("crash: "):
            fault(f"the log has an error: {line}")
    return text


def check_linux(archive, version, top):
    with tempfile.TemporaryDirectory(prefix="kraw-release-") as fresh:
        with tarfile.open(archive) as tar:
            names = tar.getnames()
            try:
                tar.extractall(fresh, filter="tar")
            except TypeError:  # a Python before the extraction filters: the archive is our own
                tar.extractall(fresh)
        check_common(names, top, version)
        for name in [*("fonts/" + f for f in FONTS), "Kraw", "libraylib.so", "kraw.desktop", "install-desktop-entry.sh", "kraw.png",
                     "icons/hicolor/256x256/apps/kraw.png", "icons/hicolor/16x16/apps/kraw.png"]:
            expect(f"{top}/{name}" in names, f"no {name}")
        game = os.path.join(fresh, top, "Kraw")
        if not expect(os.access(game, os.X_OK), "Kraw is not executable"):
            return
        home = os.path.join(fresh, "home")
        os.makedirs(home)

        shown = run([game, "--version"], home, 60)
        line = shown.stdout.strip()
        want = f"Kraw {version} (commit {commit()})" if commit() else None
        expect(shown.returncode == 0 and line.startswith(f"Kraw {version} (commit "), f"--version printed {line!r} (status {shown.returncode}, {shown.stderr.strip()!r})")
        if want:
            expect(line == want, f"--version printed {line!r}, not {want!r}")

        headless = run([game, "--headless", "--seconds", "5", "--log"], home, 120)
        expect(headless.returncode == 0, f"the headless run ended with status {headless.returncode}: {headless.stderr.strip()[-400:]}")
        expect("] scene loaded: Start" in headless.stdout, "the headless run did not reach the start screen")
        log = log_faults(home)
        expect(log.startswith(f"Kraw {version} (commit "), "the log does not begin with the version")
        # The launch keeps the remote settings it fetched beside the preferences, in the data folder.
        expect(os.path.exists(os.path.join(home, ".local", "share", "Kraw", "remote-settings.json")), "nothing written in the data folder ~/.local/share/Kraw")
        print(f"  headless: {len(headless.stdout.splitlines())} log lines, status {headless.returncode}")

        check_desktop_entry(os.path.join(fresh, top), fresh)

        display = os.environ.get("DISPLAY")
        if not display:
            print("  windowed: skipped, no DISPLAY (run under xvfb-run to start the window too)")
            return
        picture = os.path.join(fresh, "window.png")
        windowed = run([game, "--seconds", "4", "--screenshot", f"{picture}@3"], home, 120, display)
        expect(windowed.returncode == 0, f"the windowed run ended with status {windowed.returncode}: {windowed.stderr.strip()[-400:]}")
        expect(os.path.exists(picture) and os.path.getsize(picture) > 10000, "the windowed run saved no picture of its window")
        log_faults(home)
        print(f"  windowed: status {windowed.returncode}, picture {os.path.getsize(picture) if os.path.exists(picture) else 0} bytes")


def check_desktop_entry(folder, fresh):
    """The menu entry the Linux archive installs starts the game from its folder, even one whose name has a space and a dollar."""
    odd = os.path.join(fresh, "Games $1 here")
    os.rename(folder, odd)
    data = os.path.join(fresh, "data")
    env = {"HOME": fresh, "PATH": "/usr/bin:/bin", "XDG_DATA_HOME": data}
    try:
        installed = subprocess.run(["sh", os.path.join(odd, "install-desktop-entry.sh")], env=env, capture_output=True, text=True, timeout=60)
        expect(installed.returncode == 0, f"install-desktop-entry.sh failed: {installed.stderr.strip()}")
        entry = os.path.join(data, "applications", "kraw.desktop")
        if expect(os.path.exists(entry), "install-desktop-entry.sh wrote no menu entry"):
            lines = open(entry, encoding="utf-8").read().splitlines()
            want = 'Exec="' + os.path.join(odd, "Kraw").replace("$", "\\\\$") + '"'
            expect(want in lines, f"the menu entry's Exec is not {want!r}: {[l for l in lines if l.startswith('Exec=')]}")
            expect("Icon=kraw" in lines, "the menu entry names no icon")
        expect(os.path.exists(os.path.join(data, "icons", "hicolor", "256x256", "apps", "kraw.png")), "the icon is not in the icon theme")
        removed = subprocess.run(["sh", os.path.join(odd, "install-desktop-entry.sh"), "--remove"], env=env, capture_output=True, text=True, timeout=60)
        expect(removed.returncode == 0 and not os.path.exists(entry), "install-desktop-entry.sh --remove left the menu entry")
        print("  desktop entry: installed and removed")
    finally:
        os.rename(odd, folder)


def check_windows(archive, version, top):
    with zipfile.ZipFile(archive) as zip:
        names = zip.namelist()
        check_common(names, top, version)
        for name in [*("fonts/" + f for f in FONTS), "Kraw.exe", "raylib.dll", "kraw.ico"]:
            expect(f"{top}/{name}" in names, f"no {name}")
        if f"{top}/Kraw.exe" not in names:
            return
        exe = zip.read(f"{top}/Kraw.exe")
        pe = struct.unpack_from("<I", exe, 0x3C)[0] if exe[:2] == b"MZ" else -1
        expect(pe > 0 and exe[pe:pe + 4] == b"PE\0\0" and struct.unpack_from("<H", exe, pe + 4)[0] == 0x8664, "Kraw.exe is not a 64-bit Windows executable")
        expect(stamped(exe, version), f"Kraw.exe does not hold version {version}")
        # 2: a windowed program, which a double-click starts without a console window.
        expect(pe > 0 and struct.unpack_from("<H", exe, pe + 24 + 68)[0] == 2, "Kraw.exe is a console program, not a windowed one")
        dll = zip.read(f"{top}/raylib.dll")
        dpe = struct.unpack_from("<I", dll, 0x3C)[0]
        expect(dll[dpe:dpe + 4] == b"PE\0\0" and struct.unpack_from("<H", dll, dpe + 4)[0] == 0x8664, "raylib.dll is not a 64-bit Windows library")
        ico = zip.read(f"{top}/kraw.ico")
        if expect(ico[:4] == b"\0\0\1\0", "kraw.ico is not an icon"):
            problem = icon_fault(exe, ico)
            expect(problem is None, f"Kraw.exe does not show the game's icon: {problem}")
        readme = zip.read(f"{top}/README.txt").decode("utf-8")
        expect("%APPDATA%\\Kraw\\prefs.json" in readme, "the README does not say where the preferences are")


RT_ICON, RT_GROUP_ICON = 3, 14


def pe_resources(exe):
    """A Windows executable's resources as {(type, name): data}, the first language of each; {} without any."""
    if exe[:2] != b"MZ":
        return {}
    pe = struct.unpack_from("<I", exe, 0x3C)[0]
    if exe[pe:pe + 4] != b"PE\0\0":
        return {}
    sections, optional_size = struct.unpack_from("<H12xH", exe, pe + 6)
    optional = pe + 24
    directories = optional + (112 if struct.unpack_from("<H", exe, optional)[0] == 0x20B else 96)
    root_rva, root_size = struct.unpack_from("<II", exe, directories + 2 * 8)
    table = [struct.unpack_from("<IIII", exe, optional + optional_size + 40 * i + 8) for i in range(sections)]

    def at(rva):
        for size, address, raw_size, raw in table:
            if address <= rva < address + max(size, raw_size):
                return rva - address + raw
        raise ValueError(f"address {rva:#x} is in no section")

    if root_size == 0:
        return {}
    root = at(root_rva)

    def entries(directory):
        named, numbered = struct.unpack_from("<HH", exe, directory + 12)
        for i in range(named + numbered):
            name, target = struct.unpack_from("<II", exe, directory + 16 + 8 * i)
            if name & 0x80000000:
                length = struct.unpack_from("<H", exe, root + (name & 0x7FFFFFFF))[0]
                start = root + (name & 0x7FFFFFFF) + 2
                name = exe[start:start + 2 * length].decode("utf-16-le")
            yield name, target

    found = {}
    for kind, to_names in entries(root):
        if not to_names & 0x80000000:
            continue
        for name, to_languages in entries(root + (to_names & 0x7FFFFFFF)):
            if not to_languages & 0x80000000:
                continue
            for _, leaf in entries(root + (to_languages & 0x7FFFFFFF)):
                if leaf & 0x80000000:
                    continue
                rva, size = struct.unpack_from("<II", exe, root + leaf)
                found[(kind, name)] = exe[at(rva):at(rva) + size]
                break
    return found


def icon_fault(exe, ico):
    """What is wrong with the executable's own icon, measured against the .ico it was made from; None when it holds every image of it."""
    try:
        resources = pe_resources(exe)
    except (struct.error, ValueError) as e:
        return f"its resources cannot be read ({e})"
    groups = [data for (kind, _), data in resources.items() if kind == RT_GROUP_ICON]
    if not groups:
        return "it holds no icon resource"
    group = groups[0]
    reserved, kind, count = struct.unpack_from("<HHH", ico, 0)
    if struct.unpack_from("<HHH", group, 0) != (reserved, kind, count) or len(group) != 6 + 14 * count:
        return f"its icon group does not list the {count} images of kraw.ico"
    for i in range(count):
        width, height, colours, _, planes, bits, size, offset = struct.unpack_from("<BBBBHHII", ico, 6 + 16 * i)
        g_width, g_height, g_colours, _, g_planes, g_bits, g_size, image_id = struct.unpack_from("<BBBBHHIH", group, 6 + 14 * i)
        label = f"{width or 256}x{height or 256}"
        if (g_width, g_height, g_colours, g_planes, g_bits, g_size) != (width, height, colours, planes, bits, size):
            return f"its icon group's entry {i + 1} is not kraw.ico's {label} image"
        if resources.get((RT_ICON, image_id)) != ico[offset:offset + size]:
            return f"its {label} icon image is not kraw.ico's"
    return None


def small_pe(resources):
    """A minimal PE32+ file whose one section holds {(type, id): data} as a resource tree, as a linker lays it out."""
    base = 0x1000
    types = sorted({kind for kind, _ in resources})
    tree, leaves, blobs = bytearray(), [], bytearray()

    def directory(count):
        return struct.pack("<IIHHHH", 0, 0, 0, 0, 0, count)

    # Types, then each type's names, then each name's one language: three levels of directories.
    layout = [(kind, sorted(name for k, name in resources if k == kind)) for kind in types]
    size_types = 16 + 8 * len(layout)
    size_names = sum(16 + 8 * len(names) for _, names in layout)
    size_languages = sum(16 + 8 for _, names in layout for _ in names)
    leaf_start = size_types + size_names + size_languages
    data_start = leaf_start + 16 * len(resources)
    tree += directory(len(layout))
    at = size_types
    for kind, names in layout:
        tree += struct.pack("<II", kind, 0x80000000 | at)
        at += 16 + 8 * len(names)
    language_at, leaf = size_types + size_names, 0
    for kind, names in layout:
        tree += directory(len(names))
        for name in names:
            tree += struct.pack("<II", name, 0x80000000 | language_at)
            language_at += 16 + 8
    for kind, names in layout:
        for name in names:
            tree += directory(1) + struct.pack("<II", 0x409, leaf_start + 16 * leaf)
            data = resources[(kind, name)]
            leaves.append(struct.pack("<IIII", base + data_start + len(blobs), len(data), 0, 0))
            blobs += data + b"\0" * (-len(data) % 8)
            leaf += 1
    section = bytes(tree) + b"".join(leaves) + bytes(blobs)
    header = bytearray(0x200)
    header[0:2] = b"MZ"
    struct.pack_into("<I", header, 0x3C, 0x80)
    header[0x80:0x84] = b"PE\0\0"
    struct.pack_into("<HH12xHH", header, 0x84, 0x8664, 1, 240, 0x22)
    struct.pack_into("<H", header, 0x98, 0x20B)
    struct.pack_into("<II", header, 0x98 + 112 + 2 * 8, base, len(section))
    struct.pack_into("<8sIIII", header, 0x98 + 240, b".rsrc", len(section), base, len(section), 0x200)
    return bytes(header) + section


def self_test():
    """The icon check against small executables made here: one that holds the icon, and the faults it must find."""
    images = [bytes([size]) * (size * 3) for size in (16, 32, 48)]
    ico = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    for size, image in zip((16, 32, 48), images):
        ico += struct.pack("<BBBBHHII", size, size, 0, 0, 1, 32, len(image), offset)
        offset += len(image)
    ico += b"".join(images)

    def group(entries):
        return struct.pack("<HHH", 0, 1, len(entries)) + b"".join(
            struct.pack("<BBBBHHIH", size, size, 0, 0, 1, 32, length, number) for size, length, number in entries)

    whole = {(RT_ICON, i + 1): image for i, image in enumerate(images)}
    listed = group([(size, len(image), i + 1) for i, (size, image) in enumerate(zip((16, 32, 48), images))])
    cases = [
        ("the icon whole", {**whole, (RT_GROUP_ICON, 32512): listed}, None),
        ("no resources", {(16, 1): b"version"}, "it holds no icon resource"),
        ("an image changed", {**whole, (RT_ICON, 2): b"\1" * len(images[1]), (RT_GROUP_ICON, 32512): listed}, "its 32x32 icon image is not kraw.ico's"),
        ("an image left out", {**whole, (RT_GROUP_ICON, 32512): group([(16, len(images[0]), 1), (32, len(images[1]), 2)])}, "its icon group does not list the 3 images of kraw.ico"),
        ("an entry of another size", {**whole, (RT_GROUP_ICON, 1): group([(16, len(images[0]), 1), (24, len(images[1]), 2), (48, len(images[2]), 3)])}, "its icon group's entry 2 is not kraw.ico's 32x32 image"),
        ("an image missing", {(RT_ICON, 1): images[0], (RT_ICON, 3): images[2], (RT_GROUP_ICON, 32512): listed}, "its 32x32 icon image is not kraw.ico's"),
    ]
    for what, resources, says in cases:
        got = icon_fault(small_pe(resources), ico)
        expect(got == says, f"self-test, {what}: {got!r}, not {says!r}")
    expect(icon_fault(b"MZ" + bytes(100), ico) == "it holds no icon resource", "self-test: a file that is no executable")
    print(f"release check self-test: {len(faults)} fault(s)")
    return 1 if faults else 0


def macho(data, rid, what):
    if not expect(len(data) > 32 and struct.unpack_from("<I", data, 0)[0] == 0xFEEDFACF, f"{what} is not a 64-bit Mach-O file"):
        return
    cpu, ncmds = struct.unpack_from("<i", data, 4)[0], struct.unpack_from("<I", data, 16)[0]
    expect(cpu == MACHO_CPU[rid], f"{what} is built for processor {cpu:#x}, not {rid}")
    at, commands = 32, []
    for _ in range(ncmds):
        command, size = struct.unpack_from("<II", data, at)
        commands.append(command)
        at += size
    # Apple silicon runs no code without a signature (an ad-hoc one is enough); an Intel Mac runs it unsigned.
    if rid == "osx-arm64":
        expect(LC_CODE_SIGNATURE in commands, f"{what} is not signed")


def check_mac(archive, version, top, rid):
    with tarfile.open(archive) as tar:
        names = tar.getnames()
        check_common(names, top, version)
        contents = f"{top}/Kraw.app/Contents"
        for name in [*("Resources/fonts/" + f for f in FONTS), "Info.plist", "PkgInfo", "MacOS/Kraw", "MacOS/libraylib.dylib", "Resources/kraw.icns"]:
            expect(f"{contents}/{name}" in names, f"no Kraw.app/Contents/{name}")
        if f"{contents}/Info.plist" not in names or f"{contents}/MacOS/Kraw" not in names:
            return
        plist = plistlib.loads(tar.extractfile(f"{contents}/Info.plist").read())
        expect(plist.get("CFBundleExecutable") == "Kraw", f"CFBundleExecutable is {plist.get('CFBundleExecutable')!r}")
        expect(plist.get("CFBundlePackageType") == "APPL", "the bundle is not an application")
        expect(plist.get("CFBundleIconFile") == "kraw.icns", "the bundle names no icon")
        expect(plist.get("CFBundleVersion") == version and plist.get("CFBundleShortVersionString") == version.split("-")[0],
               f"the bundle's version is {plist.get('CFBundleShortVersionString')!r} / {plist.get('CFBundleVersion')!r}")
        game = tar.getmember(f"{contents}/MacOS/Kraw")
        expect(game.mode & 0o111, "Kraw.app/Contents/MacOS/Kraw is not executable")
        data = tar.extractfile(game).read()
        macho(data, rid, "Kraw.app/Contents/MacOS/Kraw")
        expect(stamped(data, version), f"the executable does not hold version {version}")
        macho(tar.extractfile(f"{contents}/MacOS/libraylib.dylib").read(), rid, "libraylib.dylib")
        expect(tar.extractfile(f"{contents}/Resources/kraw.icns").read()[:4] == b"icns", "kraw.icns is not an icon family")


def main():
    if sys.argv[1:] == ["--self-test"]:
        return self_test()
    if len(sys.argv) not in (2, 3):
        print(__doc__.strip().splitlines()[-1], file=sys.stderr)
        return 2
    version, folder = sys.argv[1], sys.argv[2] if len(sys.argv) == 3 else "dist"
    for rid, kind in [("linux-x64", "tar.gz"), ("win-x64", "zip"), ("osx-x64", "tar.gz"), ("osx-arm64", "tar.gz")]:
        top = f"kraw-{version}-{rid}"
        archive = os.path.join(folder, f"{top}.{kind}")
        print(f"{top}.{kind}: {os.path.getsize(archive) // 1024 if os.path.exists(archive) else 0} KiB")
        if not expect(os.path.exists(archive), f"{archive} is missing"):
            continue
        if rid == "linux-x64":
            check_linux(archive, version, top)
        elif rid == "win-x64":
            check_windows(archive, version, top)
        else:
            check_mac(archive, version, top, rid)
    print(f"release check: {len(faults)} fault(s)")
    return 1 if faults else 0


if __name__ == "__main__":
    sys.exit(main())
