#!/usr/bin/env python3
"""Retakes the pictures in docs/screenshots/ by driving the app through its automation channel.

Builds the desktop app, gives it a fresh data folder (with its own in-process service), and walks
a new player through every screen: the splash, the login / register screen, the policy page,
one-press registration, the home page, the claim page and its result, the ranking boards, the
withdrawal page, the news, the info page, the withdrawal's policy popup, the account page before
and after confirming and the logout question; then the login screen at 1000x900 and 800x600, the
unreachable-service bar and the maintenance notice, each in a run of its own. Runs on a private Xvfb
(or the DISPLAY given with --display). With a window manager on PATH (twm) it also photographs the
whole screen to show the window title once the claim is ready, which no frame of the app holds.

    python3 tools/screenshots.py [--out docs/screenshots] [--display :N] [--app PATH]

With --app it walks a published app (dotnet publish -r linux-x64) instead of the Release build.
"""

import argparse
import json
import os
import re
import shutil
import socket
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
BIN = os.path.join(ROOT, "src", "Musluk.Desktop", "bin", "Release", "net10.0")
# The app's command: the Release build through the dotnet host, or a published executable (--app).
APP = ["dotnet", os.path.join(BIN, "Musluk.dll")]


def free_port():
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


def admin(data, *command):
    """The operator's command line, on the database the app's in-process service will open."""
    subprocess.run(["dotnet", os.path.join(BIN, "Musluk.Service.dll"), "admin", *command, "--Storage:Provider=Sqlite",
                    "--Storage:ConnectionString=Data Source=" + os.path.join(data, "musluk.db")],
                   check=True, stdout=subprocess.DEVNULL)


class App:
    """The app with its automation channel, one JSON command per line."""

    def __init__(self, data, env, size=(1280, 720), server=None):
        self.port = free_port()
        self.log = open(os.path.join(data, "app.log"), "w")
        self.proc = subprocess.Popen(
            APP + ["--data-dir", data, "--automation", str(self.port),
             "--Window:Width=%d" % size[0], "--Window:Height=%d" % size[1]] + (["--server", server] if server else []),
            env=env, stdout=self.log, stderr=subprocess.STDOUT)
        deadline = time.time() + 60
        while True:
            try:
                self.sock = socket.create_connection(("127.0.0.1", self.port))
                break
            except OSError:
                if self.proc.poll() is not None or time.time() > deadline:
                    raise SystemExit("the app did not open its channel; see " + self.log.name)
                time.sleep(0.2)
        self.io = self.sock.makefile("rw", encoding="utf-8", newline="\n")

    def send(self, **cmd):
        self.io.write(json.dumps(cmd) + "\n")
        self.io.flush()
        reply = json.loads(self.io.readline())
        if not reply.get("ok"):
            raise SystemExit("%s -> %s" % (cmd, reply))
        return reply

    def tree(self):
        return {n["name"]: n for n in self.send(cmd="tree")["nodes"]}

    def wait(self, condition, what, frames=3600):
        for _ in range(0, frames, 10):
            t = self.tree()
            if condition(t):
                return t
            self.send(cmd="frames", n=10)
        raise SystemExit(what + " did not happen; see " + self.log.name)

    def shot(self, path):
        self.send(cmd="frames", n=5)
        self.send(cmd="screenshot", path=path)
        print("wrote", os.path.relpath(path, ROOT))

    def open_page(self, handler, loaded):
        self.send(cmd="click", handler="yanpanelac")
        self.wait(lambda t: shown(t, "sayfayanpanel") and not shown(t, "loadinggolge"), "the side menu")
        self.send(cmd="click", handler=handler)
        return self.wait(lambda t: not shown(t, "sayfayanpanel") and not shown(t, "loadinggolge") and loaded(t),
                         "the page of " + handler)

    def close(self):
        self.sock.close()
        self.proc.terminate()
        try:
            self.proc.wait(20)
        except subprocess.TimeoutExpired:
            self.proc.kill()
        self.log.close()


def title_shot(app, env, path):
    """The screen cut to the app's window and the title bar the window manager draws above it."""
    app.send(cmd="frames", n=30)
    # The screen around the window is plain black; trimming it leaves the window and its frame.
    subprocess.run(["import", "-display", env["DISPLAY"], "-window", "root", "-trim", "+repage", path], check=True)
    print("wrote", os.path.relpath(path, ROOT))


def shown(tree, name):
    return name in tree and tree[name]["shown"]


def text(tree, name):
    return tree.get(name, {}).get("text")


def start_display(work, window_manager):
    """A private Xvfb, and twm on it when asked and installed; answers the display and the processes."""
    read, write = os.pipe()
    xvfb = subprocess.Popen(["Xvfb", "-displayfd", str(write), "-screen", "0", "1920x1080x24", "-nolisten", "tcp"],
                            pass_fds=(write,), stderr=subprocess.DEVNULL)
    os.close(write)
    with os.fdopen(read) as f:
        display = ":" + f.readline().strip()
    procs = [xvfb]
    if window_manager and shutil.which("twm"):
        # Placed at once: by default twm waits for a click to place a new window.
        rc = os.path.join(work, "twmrc")
        with open(rc, "w") as f:
            f.write('RandomPlacement\nUsePPosition "on"\nNoGrabServer\nTitleFont "-*-*-bold-r-*-*-16-*-*-*-*-*-*-*"\n')
        procs.append(subprocess.Popen(["twm", "-f", rc], env=dict(os.environ, DISPLAY=display),
                                      stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL))
        time.sleep(0.5)
    return display, procs


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--out", default=os.path.join(ROOT, "docs", "screenshots"))
    ap.add_argument("--display", help="an X display to use instead of a private Xvfb")
    ap.add_argument("--no-title", action="store_true", help="no window manager, so no picture of the title")
    ap.add_argument("--app", help="a published app's executable to walk instead of the Release build")
    args = ap.parse_args()
    if args.app:
        APP[:] = [os.path.abspath(args.app)]
    out = os.path.abspath(args.out)
    os.makedirs(out, exist_ok=True)

    subprocess.run(["dotnet", "build", os.path.join(ROOT, "src", "Musluk.Desktop"), "-c", "Release", "-v", "quiet", "-nologo"],
                   check=True, stdout=subprocess.DEVNULL)
    work = tempfile.mkdtemp(prefix="musluk-shots-")
    procs = []
    try:
        display = args.display
        if display is None:
            display, procs = start_display(work, not args.no_title)
        env = dict(os.environ, DISPLAY=display, LP_NUM_THREADS="2")
        env.pop("DBUS_SESSION_BUS_ADDRESS", None)  # no notification pops up over the pictures

        # The splash, as screenshot mode shows it a few frames in.
        data = os.path.join(work, "splash")
        subprocess.run(APP + ["--data-dir", data,
                        "--screenshot", os.path.join(out, "splash.png"), "--frames", "12"],
                       env=env, check=True, stdout=subprocess.DEVNULL)
        print("wrote", os.path.relpath(os.path.join(out, "splash.png"), ROOT))

        # A new player's game: no advert over the pages, two news items.
        data = os.path.join(work, "player")
        os.makedirs(data)
        admin(data, "set", "ad1", "0")
        admin(data, "set", "ad2", "0")
        admin(data, "news", "Welcome to the faucet!", "20/12/2026")
        admin(data, "news", "Claims pay double this week.", "24/12/2026")
        app = App(data, env)
        try:
            app.wait(lambda t: text(t, "ustbasliktext") == "Login / Register" and shown(t, "registertoggle"),
                     "the login / register screen")
            app.shot(os.path.join(out, "login-screen.png"))

            app.send(cmd="click", handler="menupolitika")
            app.wait(lambda t: shown(t, "sayfapolitika"), "the policy page")
            app.shot(os.path.join(out, "policy-page.png"))
            app.send(cmd="key", key="Escape")
            app.wait(lambda t: not shown(t, "sayfapolitika"), "the policy page closing")

            app.send(cmd="click", name="registertoggle")
            app.send(cmd="click", handler="girisregister")
            app.wait(lambda t: shown(t, "sayfahome") and not shown(t, "loadinggolge")
                     and text(t, "homerefcode") != "Referrer Code: ", "the home page after registration")
            app.shot(os.path.join(out, "home-page.png"))

            t = app.open_page("yanpanelclaim", lambda t: shown(t, "claimobjebuton"))
            app.shot(os.path.join(out, "page-claim.png"))
            titled = len(procs) > 1  # a window manager draws the title: "Musluk - Claim ready!"
            if titled:
                title_shot(app, env, os.path.join(out, "claim-ready-title.png"))
            else:
                print("no window manager (twm): the title pictures are left as they were")

            m = re.match(r"^([1-5]) \+ ([1-4]) =$", text(t, "claimislem") or "")
            if not m:
                raise SystemExit("no claim question on the claim page")
            app.send(cmd="settext", name="claimislemsonucgir", text=str(int(m.group(1)) + int(m.group(2))))
            app.send(cmd="click", handler="claimbutonbas")
            app.wait(lambda t: shown(t, "claimsonucsayfa") and not shown(t, "loadinggolge"), "the claim result")
            app.shot(os.path.join(out, "page-claim-result.png"))
            app.send(cmd="click", name="claimsonucsayfa.tamam")

            app.open_page("yanpanelrank", lambda t: text(t, "ranklistebaslik2") == "Won Bitcoin" and bool(text(t, "rankgrupbir1")))
            app.shot(os.path.join(out, "page-rank.png"))
            if titled:  # the countdown goes on in the title away from the claim page
                title_shot(app, env, os.path.join(out, "claim-countdown-title.png"))
            app.open_page("yanpanelwithdraw", lambda t: (text(t, "withdrawlimit") or "").endswith(" BTC"))
            app.shot(os.path.join(out, "page-withdraw.png"))
            app.open_page("yanpanelnews", lambda t: text(t, "haber1yazi") == "Claims pay double this week.")
            app.shot(os.path.join(out, "page-news.png"))
            app.open_page("yanpanelinfo", lambda t: shown(t, "sayfainfo"))
            app.shot(os.path.join(out, "page-info.png"))

            # The withdrawal's checks come before any request: without the accepted policy, its popup.
            app.open_page("yanpanelwithdraw", lambda t: shown(t, "sayfawithdraw"))
            app.send(cmd="settext", name="withdrawyazilangir", text="15000")
            app.send(cmd="click", handler="withdrawbas")
            app.wait(lambda t: shown(t, "eksayfawithdrawhatapolitika"), "the policy popup of the withdrawal")
            app.shot(os.path.join(out, "popup-withdraw-policy.png"))
            app.send(cmd="key", key="Escape")

            # The guest's account page with its confirmation form, then the confirmed account.
            app.open_page("menuaccount", lambda t: shown(t, "kayitsizaccount"))
            app.shot(os.path.join(out, "page-account-guest.png"))
            for field, value in (("hesaponayusername1", "Gezgin"), ("hesaponaypassword1", "parola-42"),
                                 ("hesaponaypassword2", "parola-42"), ("hesaponaymail1", "gezgin@example.org")):
                app.send(cmd="type", name=field, text=value)
            app.send(cmd="click", name="hesaponaytoggle")
            app.send(cmd="click", handler="hesaponaybas")
            app.wait(lambda t: text(t, "homeusername") == "Welcome Gezgin !" and not shown(t, "loadinggolge"),
                     "the home page under the confirmed name")
            app.open_page("menuaccount", lambda t: shown(t, "kayitliaccount"))
            app.shot(os.path.join(out, "page-account-registered.png"))
            app.send(cmd="click", name="sayfaaccount.cikis")
            app.wait(lambda t: shown(t, "eksayfalogout"), "the logout question")
            app.shot(os.path.join(out, "popup-logout.png"))
        finally:
            app.close()

        # The login screen in two other window sizes.
        for w, h in ((1000, 900), (800, 600)):
            data = os.path.join(work, "size-%dx%d" % (w, h))
            os.makedirs(data)
            app = App(data, env, size=(w, h))
            try:
                app.wait(lambda t: shown(t, "registertoggle") and not shown(t, "loadingpaket"), "the login screen")
                app.shot(os.path.join(out, "window-%dx%d.png" % (w, h)))
            finally:
                app.close()

        # A service that cannot be reached: the bar along the bottom after 3 s.
        data = os.path.join(work, "unreachable")
        os.makedirs(data)
        app = App(data, env, server="http://127.0.0.1:%d" % free_port())
        try:
            app.wait(lambda t: shown(t, "sunucuyokbar"), "the unreachable-service bar")
            app.shot(os.path.join(out, "unreachable-bar.png"))
        finally:
            app.close()

        # The maintenance notice, from a service the operator has switched to maintenance.
        data = os.path.join(work, "maintenance")
        os.makedirs(data)
        admin(data, "set", "maintenance", "1")
        app = App(data, env)
        try:
            app.wait(lambda t: shown(t, "eksayfabakimda"), "the maintenance notice")
            app.shot(os.path.join(out, "maintenance-popup.png"))
        finally:
            app.close()
    finally:
        for p in reversed(procs):
            p.terminate()
            p.wait()
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    sys.exit(main())
