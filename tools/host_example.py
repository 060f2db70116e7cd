#!/usr/bin/env python3
"""A host app in a few lines: drives the virtual teacher over its TCP line protocol.

It starts the program (or connects to one already running), answers its start-up questions, switches to a role,
has the teacher say an MP3 file and waits until she is done. Standard library only.

  tools/host_example.py hello.mp3                     start ./run --host tcp:PORT on a free port, then drive it
  tools/host_example.py --port 5005 hello.mp3         drive a program already started with --host tcp:5005
  tools/host_example.py --headless hello.mp3          start it headless: the example advances its frames itself

A TCP client's first line is the host token: VH_HOST_TOKEN when set (a started program gets the same value, or a
fresh one when it is unset). Every line the module sends is printed on standard output; the exit code is 0 once the
speech is done, 1 on a failure.
"""

import argparse
import json
import os
import secrets
import signal
import socket
import subprocess
import sys
import time
from pathlib import Path

REPO = Path(__file__).resolve().parent.parent
WAIT_SECONDS = 120


def escape(text):
    """A protocol argument: backslash, line break and tab are written as \\\\, \\n and \\t."""
    return text.replace("\\", "\\\\").replace("\n", "\\n").replace("\t", "\\t")


def unescape(text):
    out, i = [], 0
    while i < len(text):
        if text[i] == "\\" and i + 1 < len(text):
            out.append({"n": "\n", "t": "\t", "\\": "\\"}.get(text[i + 1], text[i + 1]))
            i += 2
        else:
            out.append(text[i])
            i += 1
    return "".join(out)


def free_port():
    with socket.socket() as probe:
        probe.bind(("127.0.0.1", 0))
        return probe.getsockname()[1]


class Module:
    """One connection to the module: sends calls, reads its outbound calls, answers its start-up questions."""

    def __init__(self, sock, headless, speech_settings):
        self.sock = sock
        self.headless = headless
        self.speech_settings = speech_settings
        self.buffer = b""
        self.role = None
        self.roles = None

    def send(self, method, argument=None):
        line = method if argument is None else method + "\t" + escape(argument)
        self.sock.sendall(line.encode("utf-8") + b"\n")

    def wait_for(self, key, message=None, fail_keys=()):
        """Reads outbound calls until `key` (with `message`, when given) arrives; returns its message."""
        deadline = time.monotonic() + WAIT_SECONDS
        while time.monotonic() < deadline:
            line = self.next_line()
            if line is None:
                # Headless frames run only when asked for; a window runs them by itself.
                if self.headless:
                    self.send("@frames 15")
                continue
            got_key, _, got = line.partition("\t")
            got = unescape(got)
            print(got_key + "\t" + got, flush=True)
            self.answer(got_key, got)
            if got_key == key and (message is None or got == message):
                return got
            if got_key in fail_keys:
                raise RuntimeError(f"{got_key} came before {key}: {got}")
        raise RuntimeError(f"no {key} within {WAIT_SECONDS} s")

    def answer(self, key, message):
        if key == "SupportedHumanIDs":
            self.roles = json.loads(message)
        elif key == "GetShowType":
            self.send("SetShowType", "0")
        elif key == "GetAzureInfo":
            self.send("SetAzureInfo", self.speech_settings)
        elif key == "ChangeHumanID":
            self.role = message

    def next_line(self):
        while b"\n" not in self.buffer:
            try:
                chunk = self.sock.recv(65536)
            except socket.timeout:
                return None
            if not chunk:
                raise RuntimeError("the module closed the connection")
            self.buffer += chunk
        line, _, self.buffer = self.buffer.partition(b"\n")
        text = line.decode("utf-8").rstrip("\r")
        if text.startswith("error\t"):
            raise RuntimeError("the module refused the connection: " + text[6:])
        return text


def connect(port, program):
    deadline = time.monotonic() + WAIT_SECONDS
    while True:
        if program is not None and program.poll() is not None:
            raise RuntimeError(f"the program ended with exit code {program.returncode} before it listened")
        try:
            return socket.create_connection(("127.0.0.1", port), timeout=1)
        except OSError:
            # A program started here may first be built, which takes minutes on a fresh checkout; it ends if that fails.
            if program is None and time.monotonic() > deadline:
                raise RuntimeError(f"nothing listens on 127.0.0.1:{port}")
            time.sleep(0.1)


def start_program(args, port, token):
    program = Path(args.program).resolve()
    command = (["dotnet"] if program.suffix == ".dll" else []) + [str(program), "--host", f"tcp:{port}"]
    if args.headless:
        command.append("--headless")
    if args.settings:
        command += ["--settings", args.settings]
    env = dict(os.environ, VH_HOST_TOKEN=token)
    # A session of its own, so that ending it also ends what ./run started under it.
    return subprocess.Popen(command, env=env, stdin=subprocess.DEVNULL, start_new_session=True)


def speech_settings():
    key = os.environ.get("VH_SPEECH_KEY") or secrets.token_hex(16)
    if "_" in key:
        raise RuntimeError('VH_SPEECH_KEY holds a "_", which separates the speech settings')
    return key + "_eastasia_en-US-NancyNeural"


def main():
    parser = argparse.ArgumentParser(description="Drives the virtual teacher over --host tcp:PORT.")
    parser.add_argument("mp3", help="the MP3 file the teacher says")
    parser.add_argument("--text", default="Hello!", help="the text shown in the speech bubble (default Hello!)")
    parser.add_argument("--role", default="Lily", help="the role to switch to (default Lily)")
    parser.add_argument("--port", type=int, help="connect to a program already listening on this port")
    parser.add_argument("--headless", action="store_true",
                        help="the program runs headless: start it so and advance its frames with @frames")
    parser.add_argument("--program", default=str(REPO / "run"),
                        help="the program to start when no --port is given (default ./run; a .dll runs through dotnet)")
    parser.add_argument("--settings", help="settings folder for a started program")
    args = parser.parse_args()

    mp3 = Path(args.mp3).resolve()
    if not mp3.is_file():
        print(f"host_example: no file {mp3}", file=sys.stderr)
        return 1
    if "|" in args.text or "|" in str(mp3):
        print('host_example: neither the text nor the path may hold "|", which separates them', file=sys.stderr)
        return 1

    token = os.environ.get("VH_HOST_TOKEN") or secrets.token_hex(16)
    port = args.port or free_port()
    program = None if args.port else start_program(args, port, token)
    try:
        with connect(port, program) as sock:
            sock.settimeout(0.2)
            module = Module(sock, args.headless, speech_settings())
            module.send(token)
            module.wait_for("SupportedHumanIDs")
            if args.role not in module.roles:
                raise RuntimeError(f"role {args.role} is not offered; the roles are {', '.join(module.roles)}")
            # The module loads the role it remembers first; a switch asked for before that load is served after it.
            module.wait_for("ChangeHumanID")
            if module.role != args.role:
                module.send("SetHumanID", args.role)
                module.wait_for("ChangeHumanID", args.role)
            module.send("HumanSpeakTalkByAudio", f"{args.text}|{mp3}")
            module.wait_for("SpeakStart", args.text, fail_keys=("StopSpeak",))
            module.wait_for("SpeakDone", args.text, fail_keys=("StopSpeak",))
            if program is not None:
                module.send("@quit")
        if program is not None:
            program.wait(timeout=WAIT_SECONDS)
        return 0
    except (RuntimeError, OSError, ValueError) as e:
        print(f"host_example: {e}", file=sys.stderr)
        return 1
    finally:
        if program is not None and program.poll() is None:
            os.killpg(program.pid, signal.SIGTERM)
            program.wait()


if __name__ == "__main__":
    sys.exit(main())
